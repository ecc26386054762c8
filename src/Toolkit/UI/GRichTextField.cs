/*
 * Shows marked-up text through a RichTextField, whose inner TextField does the layout that
 * GTextField drives. The source text is passed on as markup or as plain text depending on
 * htmlEnabled, and a click on a link is raised as an onClickLink event carrying its href.
 */
namespace Toolkit;

/// <summary>Text with markup: colours, sizes, links (clickable) and embedded images.</summary>
public class GRichTextField : GTextField
{
    /// <summary>
    /// Set in CreateDisplayObject, which must run before any other member here is used.
    /// </summary>
    private RichTextField _rich = null!;

    protected override void CreateDisplayObject()
    {
        _rich = new RichTextField();
        displayObject = _rich;
        _rich.touchable = true;
        onClick.AddBuiltIn(OnClick);
    }

    public RichTextField richTextField => _rich;

    public override TextField textField => _rich.textField;

    /// <summary>When false, the text is shown as written, markup included.</summary>
    public bool htmlEnabled { get; set; } = true;

    public IReadOnlyList<HtmlElement> htmlElements => _rich.htmlElements;

    protected override void ApplyText()
    {
        if (htmlEnabled)
        {
            textField.htmlText = SourceText;
        }
        else
        {
            textField.text = SourceText;
        }

        UpdateSize();
        _rich.SyncImages();
    }

    /// <summary>
    /// Runs during setup, before ApplyText reads htmlEnabled.
    /// </summary>
    protected override void ReadMarkupFlag(bool markup) => htmlEnabled = markup;

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        // Read after the base call, which may have changed the height to fit the text.
        _rich.textField.SetSize(width, height);
    }

    private void OnClick(EventContext context)
    {
        var local = _rich.GlobalToLocal(context.inputEvent.position);
        if (textField.GetLinkAt(local) is { } href)
        {
            DispatchEvent(EventNames.onClickLink, href);
        }
    }
}
