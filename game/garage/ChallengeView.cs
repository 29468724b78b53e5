using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>The challenge page: how far the main path has got, the next level to play, and the challenge progress reported.</summary>
public sealed class ChallengeView : Component
{
    public Label? progressLB, nextLB;
    public ProgressBar? bar;

    /// <summary>Levels finished: the highest open level's number is one past them.</summary>
    public static int Finished => Math.Clamp(Keys.HighLev.Get(), 0, SceneLoader.MaxLevel);

    protected override void OnEnable()
    {
        int done = Finished;
        if (progressLB != null) progressLB.Text = done.ToString(CultureInfo.InvariantCulture) + " OF " + SceneLoader.MaxLevel.ToString(CultureInfo.InvariantCulture) + " LEVELS FINISHED";
        if (bar != null) bar.Value = done / (float)SceneLoader.MaxLevel;
        if (nextLB != null) nextLB.Text = done >= SceneLoader.MaxLevel ? "ALL LEVELS DONE" : "PLAY LEVEL " + (done + 1).ToString(CultureInfo.InvariantCulture);
        ArchievementManager.Challenge_Set(done);
    }

    /// <summary>Opens the next level of the main path ("Game"), as the garage's play button does.</summary>
    public void PlayNext()
    {
        Keys.CurLev.Set(Math.Min(Finished, SceneLoader.MaxLevel - 1));
        Scenes.Load(SceneNames.Game);
    }
}
