/*
 * Shows one truck's video progress and selected mark, and handles a click on it. Keys.Car decides
 * the path: a locked truck is noted in SelectCarNo and handed to CarSelectionScript.css, an
 * unlocked one becomes the current truck and is loaded through carloader. Nothing here runs per
 * frame, so callers must refresh the card.
 */
using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>One card of the free-roam truck list.</summary>
public sealed class mycarscript : Component
{
    public GameObject? watchavideo;
    public GameObject? Selected;
    public int Carno;
    public LevelCarLoader? carloader;
    public Label? watchedvideos;
    int shownLeft = int.MinValue;

    /// <summary>Videos needed for this truck: ten for truck 1, five for the rest.</summary>
    public int VideosNeeded => Carno == 1 ? 10 : 5;

    public void displayvideotext()
    {
        // The store counts videos still to go, so truck 1 with 7 left reads "3/10". While the
        // label is missing shownLeft stays unchanged, so a later call still writes the text.
        int left = Keys.Watchavideo.GetInt(Carno);
        if (left == shownLeft || watchedvideos == null) return;
        shownLeft = left;
        int needed = VideosNeeded;
        watchedvideos.Text = (needed - left).ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
    }

    public void DisplayUI()
    {
        if (Keys.Car.IsOne(Carno))
        {
            watchavideo?.SetActive(false);
            var name = CarSelectionScript.css?.NameOf(Carno);
            Selected?.SetActive(name != null && name == Keys.CarName.Get());
            return;
        }
        watchavideo?.SetActive(true);
        Selected?.SetActive(false);
    }

    public void CarSelected()
    {
        if (!Keys.Car.IsOne(Carno))
        {
            watchavideo?.SetActive(true);
            Keys.SelectCarNo.Set(Carno);
            CarSelectionScript.css?.watchavideomethod();
            return;
        }
        var name = CarSelectionScript.css?.NameOf(Carno);
        if (name == null)
        {
            Log.Warn($"Truck list: card {Carno} has no truck name");
            return;
        }
        watchavideo?.SetActive(false);
        InputManagerTraining.imt?.continuefreeroam();
        Keys.CarName.Set(name);
        // The tuning is read under "currentcarid", so it follows the truck now driven.
        Keys.CurrentCarId.Set(Carno);
        // The choice is already stored by now, so it holds even without a loader.
        if (carloader == null) return;
        // The new truck appears where the present one stands, else at the create point, else at
        // the origin.
        var at = carloader.ActiveCar != null && !carloader.ActiveCar.IsDestroyed
            ? carloader.ActiveCar.Transform.Position
            : carloader.CreatePoint?.Transform.Position ?? System.Numerics.Vector3.Zero;
        carloader.LoadMyCarfrompos(name, at.X, at.Y, at.Z);
    }
}
