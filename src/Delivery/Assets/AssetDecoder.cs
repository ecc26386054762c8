namespace Delivery.Assets;

/// <summary>
/// Turns the bytes of one asset type into the object a load yields. Decoders run on the main thread, so they may
/// create engine objects, unless they say they need not (<see cref="DecodesOffMainThread"/>).
/// </summary>
public abstract class AssetDecoder
{
    /// <summary>The type name catalogs use for assets of this kind.</summary>
    public abstract string TypeName { get; }

    /// <summary>The type of the object <see cref="Decode"/> yields.</summary>
    public abstract Type ResultType { get; }

    public abstract object Decode(AssetSource source);

    /// <summary>
    /// True when <see cref="Decode"/> touches no main-thread state, so it may run on a worker beside other decodes.
    /// </summary>
    public virtual bool DecodesOffMainThread => false;

    /// <summary>
    /// True when <see cref="Decode(AssetSource, ReadOnlySpan{byte})"/> keeps nothing of the bytes it is given, so
    /// the loader may read the asset into a pooled buffer instead of an array of its own (decoders that run off the
    /// main thread only).
    /// </summary>
    public virtual bool DecodesFromBuffer => false;

    /// <summary>Decodes from bytes that are valid only during the call; see <see cref="DecodesFromBuffer"/>.</summary>
    public virtual object Decode(AssetSource source, ReadOnlySpan<byte> bytes) => Decode(source with { Bytes = bytes.ToArray() });

    /// <summary>Decodes a large asset as its bytes are read (it may stop early; the rest is read after it).</summary>
    public virtual object Decode(AssetSource source, Stream bytes)
    {
        using var whole = new MemoryStream();
        bytes.CopyTo(whole);
        return Decode(source with { Bytes = whole.ToArray() });
    }

    /// <summary>Frees an object this decoder made, once its last handle is released.</summary>
    public virtual void Unload(object asset)
    {
        switch (asset)
        {
            case Engine.Core.EngineObject engineObject:
                Engine.Core.EngineObject.DestroyImmediate(engineObject);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}

/// <summary>What a decoder gets: the asset's address, its name (file name without folders and extension) and its bytes.</summary>
public readonly record struct AssetSource(string Address, string Name, byte[] Bytes);
