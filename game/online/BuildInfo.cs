using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.UI;

namespace TruckGame.Online;

/// <summary>The build's own number, compared with the one the update server publishes.</summary>
public static class BuildInfo
{
    /// <summary>The build number the project file stamped into the game (version.txt, or the release's tag).</summary>
    public static string Version { get; } = Read();

    static string Read()
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "BuildNumber", Value: { } v }) return v;
        return "0";
    }
}
