using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.Level;

/// <summary>
/// Places the cards of the truck list from its scroll bar, moves a keyboard cursor over them and picks the card
/// under it, so the list is driven by keys and pad as well as by the pointer.
/// </summary>
public sealed class TruckCardList : Component
{
    /// <summary>Cards in view at a time, and the height of one.</summary>
    public const int Rows = 6;
    public const float RowHeight = 56f;
    static readonly Vector2 BottomCentre = new(0.5f, 1f);
    public Button[] cards = Array.Empty<Button>();
    public ScrollBar? scroll;
    public Image? cursorFrame;
    public int cursor;
    int shownFirst = -1, shownCursor = -1;
    Panel? box;

    protected override void OnStart() => box = GetComponent<Panel>();

    /// <summary>The first card in view for a scroll value; value 1 is the start of the list.</summary>
    public static int FirstVisible(float value, int count, int rows) =>
        (int)MathF.Round((1f - MathUtil.Clamp01(value)) * Math.Max(0, count - rows));

    /// <summary>
    /// Inverse of FirstVisible: with 10 cards and 4 rows, first 1 gives 1 - 1/6, which rounds back
    /// to 1.
    /// </summary>
    public static float ValueFor(int first, int count, int rows)
    {
        int span = Math.Max(0, count - rows);
        return span == 0 ? 1f : 1f - first / (float)span;
    }

    public int First => FirstVisible(scroll?.Value ?? 1f, cards.Length, Rows);

    protected override void OnUpdate()
    {
        if (scroll == null) return;
        float wheel = Input.MouseWheel;
        if (wheel != 0f && box != null && box.Contains(UiSystem.Pointer) && cards.Length > Rows)
            scroll.Value -= wheel / (cards.Length - Rows);
        int first = First;
        if (first != shownFirst) Place(first);
        if (first != shownFirst || cursor != shownCursor) PlaceCursor(first);
        shownFirst = first;
        shownCursor = cursor;
    }

    void Place(int first)
    {
        for (int i = 0; i < cards.Length; i++)
        {
            int row = i - first;
            bool shown = row >= 0 && row < Rows;
            cards[i].GameObject.SetActive(shown);
            if (shown) cards[i].Place(BottomCentre, new Vector2(-12, -RowCentre(row)), new Vector2(268, 50));
        }
    }

    void PlaceCursor(int first)
    {
        if (cursorFrame == null) return;
        int row = cursor - first;
        bool shown = row >= 0 && row < Rows;
        cursorFrame.GameObject.SetActive(shown);
        if (shown) cursorFrame.Place(BottomCentre, new Vector2(-12, -RowCentre(row)), new Vector2(278, 56));
    }

    static float RowCentre(int row) => 10f + RowHeight * (row + 0.5f);

    public void Next() => MoveCursor(1);
    public void Previous() => MoveCursor(-1);

    void MoveCursor(int by)
    {
        if (cards.Length == 0) return;
        cursor = Math.Clamp(cursor + by, 0, cards.Length - 1);
        int first = First;
        if (cursor < first) first = cursor;
        else if (cursor >= first + Rows) first = cursor - Rows + 1;
        if (scroll != null) scroll.Value = ValueFor(first, cards.Length, Rows);
    }

    public void Pick()
    {
        // The cursor is a public field and the list may be empty, so the index is checked here.
        if (cursor < 0 || cursor >= cards.Length) return;
        cards[cursor].Click();
    }
}
