/*
 * Holds object names as string constants, which the compiler copies into the code that uses them.
 */
namespace TruckGame;

public static class ObjectNames
{
    public const string CamKit = "CamKit";
    public const string SpawnPoint = "CP";
    public const string Wheels = "Wheels";
    public const string MudTextures = "MUD Textures";
    public const string Database = "DATABASE";
    public const string BodyCollider = "COLL";
    public const string Bonnet = "CAR_BONNET";
}
