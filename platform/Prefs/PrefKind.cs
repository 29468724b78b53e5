namespace Platform.Prefs;

/// <summary>The kind of value a preference key holds. The numbers are stored in the file: never renumber.</summary>
public enum PrefKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
