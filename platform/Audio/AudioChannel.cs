namespace Platform;

/// <summary>What a sound is, so a setting can mute or lower a whole kind at once.</summary>
public enum AudioChannel { Effects = 0, Music = 1 }
