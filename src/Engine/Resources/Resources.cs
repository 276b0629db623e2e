namespace Engine
{
    /// <summary>
    /// Assets by path without extension ("UI/Prefab/EndView", "Audio/bg"), case-insensitive, from the
    /// shipped assets folder. Each asset type has a loader registered by the system that owns it.
    /// Loaded assets are cached; a missing one logs "can't find the asset [path]" at the caller's level
    /// and returns null.
    /// </summary>
    public static partial class Resources
    {
    }
}
