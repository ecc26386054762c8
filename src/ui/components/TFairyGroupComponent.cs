using Sorvane.UI.Binding;
using Toolkit;
using Toolkit.Utils;

namespace Sorvane.UI.Components;

/// <summary>A component that collects its children by toolkit group when built and shows or hides whole groups.</summary>
public class TFairyGroupComponent<T> : FairyComponent
    where T : GObject
{
    protected readonly Dictionary<string, List<T>> groupDic = new(StringComparer.Ordinal);

    public List<T>? GetGroup(string groupName) => groupDic.GetValueOrDefault(groupName);

    public void ShowGroup(string groupName, bool visable)
    {
        if (groupDic.TryGetValue(groupName, out var members))
        {
            foreach (var member in members)
            {
                member.visible = visable;
            }
        }
    }

    public void ShowAllGroup(bool visable)
    {
        foreach (var members in groupDic.Values)
        {
            foreach (var member in members)
            {
                member.visible = visable;
            }
        }
    }

    public override void ConstructFromXML(ByteBuffer? description)
    {
        foreach (var child in children)
        {
            if (child is GGroup g)
            {
                // Group names are unique within one component in the content; a repeated name adds to the same list.
                groupDic.TryAdd(g.name, []);
            }
        }

        foreach (var child in children)
        {
            if (child.group is not { } group || !groupDic.TryGetValue(group.name, out var list))
            {
                continue;
            }

            if (child is T member)
            {
                list.Add(member);
            }
            else if (child is GLoader { component: T content })
            {
                list.Add(content);
            }
        }

        GObjectGetHelper.AutoGetGObject(this);
    }
}
