namespace Quillon;

/// <summary>A service that lives as long as its runtime: its object survives scene loads.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override bool Persistent => true;
}
