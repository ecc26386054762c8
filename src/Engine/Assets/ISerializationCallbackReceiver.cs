namespace Engine.Assets;

/// <summary>
/// A stored object that keeps run-time structures beside its stored fields: it rebuilds them once it has been read
/// and folds them back before it is written.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
