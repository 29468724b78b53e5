/*
 * Derives a material's texture offset from game time on each physics step, unless scrolling is
 * switched off.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>Scrolls the object's texture (clouds) with game time.</summary>
public sealed class ScrollUV_Clouds : Component
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;
    MeshRenderer? rend;

    protected override void OnCreate()
    {
        rend = GetComponent<MeshRenderer>();
        if (rend == null) Enabled = false;
    }

    public void DoActivateTrigger() => scroll = !scroll;

    protected override void OnPhysicsStep()
    {
        if (!scroll || rend?.Material == null) return;
        // Computed from total time, not added up: at speed 0.25, 10 seconds gives 2.5, and
        // scrolling resumed after a stop picks up at the current time's offset.
        rend.Material.TextureOffset = new Vector2(Time.SinceStart * horizontalScrollSpeed, Time.SinceStart * verticalScrollSpeed);
    }
}
