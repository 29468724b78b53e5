using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>Effects that stay hidden until the player's truck (its collider "COLL") enters the volume.</summary>
public sealed class finishparticlescript : Component
{
    public GameObject[] partical = Array.Empty<GameObject>();

    protected override void OnStart()
    {
        foreach (var p in partical) p?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Name != ObjectNames.BodyCollider) return;
        foreach (var p in partical) p?.SetActive(true);
    }
}
#pragma warning restore CS8981
