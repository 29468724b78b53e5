using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>Each truck's tuning spans, made from its design so that the middle of every slider is the truck as built.</summary>
public static class TruckTuning
{
    public const float DefaultFraction = 0.5f;
    /// <summary>The smallest wheel is this share of the design's radius; the span above it is twice the share below the design.</summary>
    public const float RadiusLow = 0.8f, SpringLengthLow = 0.5f, SpringStrengthLow = 0.5f;
    /// <summary>How far out a wheel can be set, as a share of its width.</summary>
    public const float OffsetShareOfWidth = 0.6f;

    public static void Fill(MechanicTuning tuning, TruckDesign design, IEnumerable<RaycastWheel> wheels)
    {
        tuning.MDefault = new MechanicDefault
        {
            KEY = design.Name + "_",
            wheelRadius = DefaultFraction,
            springLength = DefaultFraction,
            springStrength = DefaultFraction,
            wheelOfset = 0f,
        };
        Span(design.WheelRadius, RadiusLow, out tuning.minRadius, out tuning.maxRadius);
        Span(design.SpringLength, SpringLengthLow, out tuning.minSpringLength, out tuning.maxSpringLength);
        Span(design.SpringStrength, SpringStrengthLow, out tuning.minSpringStrength, out tuning.maxSpringStrength);
        tuning.maxOffset = design.WheelWidth * OffsetShareOfWidth;
        tuning.wheelRadius = tuning.springLength = tuning.springStrength = DefaultFraction;
        tuning.wheelOfset = 0f;
        tuning.visualRadius = design.WheelRadius;
        tuning.Wc = new List<RaycastWheel>(wheels);
    }

    /// <summary>A span whose middle is <paramref name="design"/>: from low × design to (2 − low) × design.</summary>
    static void Span(float design, float low, out float min, out float span)
    {
        min = design * low;
        span = (design - min) / DefaultFraction;
    }
}
