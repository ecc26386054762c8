namespace Toolkit.Tests;

public sealed class UrlTest : ToolkitTestBase
{
    // "{confirm}" stands for the id form of btn_confirm's URL, known once the package is loaded in the test.
    public static TheoryData<string?, string?> Cases() => new()
        {
            { "ui://RC_Login/btn_confirm", "{confirm}" },
            { "{confirm}", "{confirm}" },
            { "ui://RC_Login/no_such_item", null },
            { "ui://NoSuchPackage/btn_confirm", null },
            { "https://example.org/a.png", "https://example.org/a.png" },
            { "Assets/FairyIcons/a.png", "Assets/FairyIcons/a.png" },
            { string.Empty, null },
            { null, null },
        };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NormalizeURL_turns_names_into_ids_and_leaves_other_addresses_alone(string? url, string? expected)
    {
        // Loading comes first because a name can be turned into an id only while its package is
        // registered.
        var confirm = Fixtures.Load("RC_Login").GetItemByName("btn_confirm")!.url;
        // The null-conditional calls let null rows through unchanged, so a null expectation is
        // compared as null and a null address really reaches NormalizeURL.
        Assert.Equal(expected?.Replace("{confirm}", confirm, StringComparison.Ordinal), UIPackage.NormalizeURL(url?.Replace("{confirm}", confirm, StringComparison.Ordinal)));
    }

    [Fact]
    public void Items_are_found_by_name_by_both_URL_forms_and_by_GetItemURL()
    {
        var pkg = Fixtures.Load("RC_Login");
        var item = pkg.GetItemByName("popup_alerts_loader")!;
        Assert.Same(item, UIPackage.GetItemByURL("ui://RC_Login/popup_alerts_loader"));
        Assert.Same(item, UIPackage.GetItemByURL(item.url));
        Assert.Equal(item.url, UIPackage.GetItemURL("RC_Login", "popup_alerts_loader"));
        Assert.Null(UIPackage.GetItemURL("RC_Login", "nothing"));
        Assert.Same(pkg, UIPackage.GetByName("RC_Login"));
        Assert.Same(pkg, UIPackage.GetById("rclogin1"));
    }

    [Fact]
    public void Adding_a_package_twice_keeps_the_first_and_removing_it_drops_it_by_name()
    {
        var first = Fixtures.Load("RC_Login");
        Assert.Same(first, Fixtures.Load("RC_Login"));
        UIPackage.RemovePackage("RC_Login");
        Assert.Null(UIPackage.GetByName("RC_Login"));
        // Creating from a package that is gone gives null, whereas removing it a second time
        // throws.
        Assert.Null(UIPackage.CreateObject("RC_Login", "popup_alerts_loader"));
        Assert.Throws<ArgumentException>(() => UIPackage.RemovePackage("RC_Login"));
    }

    /// <summary>
    /// Records that the construction hook ran; the override does not call the base method.
    /// </summary>
    private sealed class MyDialog : GComponent
    {
        public bool constructed;

        public override void ConstructFromXML(Utils.ByteBuffer? description) => constructed = true;
    }

    [Fact]
    public void Extensions_make_components_of_a_class_until_they_are_cleared()
    {
        Fixtures.Load("RC_Login");
        UIObjectFactory.SetPackageItemExtension("ui://RC_Login/popup_alerts_loader", typeof(MyDialog));
        var made = Assert.IsType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts_loader"));
        Assert.True(made.constructed);

        // Also when the component is a child of another one.
        var pkg = UIPackage.GetByName("RC_Login")!;
        // This reference is held across Clear, which shows that clearing resets the creator on the
        // already loaded item.
        var item = pkg.GetItemByName("popup_alerts_loader")!;
        Assert.NotNull(item.extensionCreator);

        UIObjectFactory.Clear();
        Assert.Null(item.extensionCreator);
        Assert.IsNotType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts_loader"));
        // A class passed to CreateObject works without any binding.
        Assert.IsType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts_loader", typeof(MyDialog)));
        // string is not a component class, so the binding is refused at once, not at creation.
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetPackageItemExtension("ui://RC_Login/popup_alerts_loader", typeof(string)));
    }

    [Fact]
    public void An_extension_bound_before_its_package_is_loaded_applies_once_the_package_is_there()
    {
        // The package must be absent here, otherwise the bindings would be applied to loaded items
        // directly.
        UIPackage.RemoveAllPackages();
        UIObjectFactory.SetPackageItemExtension("ui://RC_Login/popup_alerts_loader", typeof(MyDialog));
        // A binding whose component does not exist must not disturb loading or the other binding.
        UIObjectFactory.SetPackageItemExtension("ui://RC_Login/no_such_component", typeof(MyDialog));
        try
        {
            Fixtures.Load("RC_Login");
            Assert.IsType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts_loader"));
            // Only the exact item is bound; a sibling whose name is a prefix of it stays
            // unaffected.
            Assert.IsNotType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts"));

            UIObjectFactory.Clear();
            Assert.Null(UIPackage.GetByName("RC_Login")!.GetItemByName("popup_alerts_loader")!.extensionCreator);
            Assert.IsNotType<MyDialog>(UIPackage.CreateObject("RC_Login", "popup_alerts_loader"));
        }
        finally
        {
            UIObjectFactory.Clear();
        }
    }
}
