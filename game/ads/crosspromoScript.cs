/*
 * Switches one assigned object on or off through two public calls, which do nothing while it is
 * unset.
 */
using System.Globalization;
using Platform;

namespace TruckGame.Ads;

/// <summary>Shows and hides the cross-promotion picture.</summary>
public sealed class crosspromoScript : Component
{
    public GameObject? crosspromoimage;

    public void enablecp() => crosspromoimage?.SetActive(true);
    public void disablecp() => crosspromoimage?.SetActive(false);
}
