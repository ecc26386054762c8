namespace Toolkit;

public enum HtmlElementType
{
    Text,
    Link,
    Image,
}

/// <summary>A piece of rich text: a run of formatted text, a link or an embedded image.</summary>
public sealed class HtmlElement
{
    public HtmlElementType type;
    public string text = string.Empty;
    public TextFormat format = new();

    /// <summary>For links: the link's data (its href).</summary>
    public string? href;

    /// <summary>For images: the embedded image object.</summary>
    public HtmlImage? htmlObject;

    public float width;
    public float height;
}

/// <summary>An image inside rich text, shown by a loader.</summary>
public sealed class HtmlImage
{
    internal HtmlImage(string src, float width, float height)
    {
        this.src = src;
        loader = new GLoader { fill = FillType.ScaleFree, touchable = false };
        loader.SetSize(width, height);
        loader.url = src;
        if (width <= 0 || height <= 0)
        {
            var tex = loader.texture;
            loader.SetSize(tex?.width ?? 0, tex?.height ?? 0);
        }
    }

    public string src { get; }

    public GLoader loader { get; }
}
