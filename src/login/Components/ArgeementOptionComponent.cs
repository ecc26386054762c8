using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Toolkit;

namespace Sorvane.Login.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>One consent option of the European agreements: a check box and its text.</summary>
public class ArgeementOptionComponent : FairyComponent
{
    [GetGObject("btn_ ridio")]
    private GButton? agreeOptionCheckBox;

    [GetGObject("player_name")]
    private GRichTextField? optionTextField;

    public GButton? AgreeOptionCheckBox => agreeOptionCheckBox;

    public GRichTextField? OptionTextField => optionTextField;

    /// <summary>The option's id, so a select-all finds what each box stands for.</summary>
    public string ItemId { get; set; } = string.Empty;
}
