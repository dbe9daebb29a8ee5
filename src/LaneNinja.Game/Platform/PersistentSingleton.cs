namespace Quillon;

/// <summary>A service that lives for the whole process: its object survives scene loads.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override bool Persistent => true;
}
