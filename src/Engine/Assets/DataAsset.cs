namespace Engine.Assets;

/// <summary>
/// Base of data assets: typed classes filled from JSON (or made by a factory) and handed out by the
/// asset store. The store keeps one instance per key for the whole run, so game code may compare them
/// by identity; they are never unloaded while the runtime lives.
/// </summary>
public abstract class DataAsset : Engine.Core.Object
{
}
