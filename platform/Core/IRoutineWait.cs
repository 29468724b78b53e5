namespace Platform;
/// <summary>Something a routine can yield: it is resumed on the first frame this reports false.</summary>
public interface IRoutineWait { bool KeepWaiting { get; } }
