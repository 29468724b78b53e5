/*
 * Tests the banner that shows one message while its panel fades. Two messages are sent with a gap,
 * and frames are counted to see which text is up and when the panel closes. The engine steps 60
 * frames a second, so the one second tween lasts about 60 frames.
 */
using Platform;
using Platform.UI;
using TruckGame.Online;

namespace GameTests.Online;

public class NativeMessageTests
{
    [Fact]
    public void A_second_message_replaces_the_first_and_shows_for_one_full_tween()
    {
        using var t = new TestEngine();
        var panel = new GameObject("Banner").AddComponent<Panel>();
        var tween = panel.GameObject.AddComponent<AlphaTween>();
        tween.Target = panel;
        tween.From = 1f; tween.To = 0f; tween.Duration = 1f;
        panel.GameObject.SetActive(false);
        var msg = new GameObject("NativeMessage").AddComponent<NativeMessage>();
        msg.messagePanel = panel.GameObject;
        msg.msgLB = new GameObject("Text").AddComponent<Label>();
        t.Frames(1);
        Assert.Same(msg, NativeMessage.instance);

        NativeMessage.instance!.ShowMessage("first");
        t.Frames(30);
        NativeMessage.instance.ShowMessage("second");
        // 80 frames since the first message but only 50 since the second: the panel is still open
        // only if the tween was restarted.
        t.Frames(50);
        Assert.Equal(("second", true), (msg.msgLB.Text, panel.GameObject.ActiveSelf));
        // 65 frames after the second message its tween is over, so the text is cleared and the
        // panel hidden.
        t.Frames(15);
        Assert.Equal(("", false), (msg.msgLB.Text, panel.GameObject.ActiveSelf));
    }
}
