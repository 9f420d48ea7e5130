namespace Platform.Scene;

/// <summary>Something that follows a transform's moves (see <see cref="Transform.Watcher"/>).</summary>
internal interface ITransformWatcher
{
    void Moved(Transform transform);
}
