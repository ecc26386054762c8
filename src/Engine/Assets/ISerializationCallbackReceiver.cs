namespace Engine.Assets;

/// <summary>
/// Lets a component, data asset or stored plain object prepare its fields before they are written and rebuild what
/// it derives from them after they were read.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
