using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Animation;

/// <summary>
/// A villager rig with the joints the content's character clips animate (Body, Body/Head, Body/ArmL, Body/ArmR,
/// Body/ArmR/HandR), its bindable player with the idle, wave and cheer clips, and two props: a flag the wave holds in
/// the right hand and a hat the cheer puts on the head.
/// </summary>
internal sealed class Villager
{
    public const string Idle = "villager_idle";
    public const string Wave = "villager_wave";
    public const string Cheer = "villager_cheer";

    public Villager(BuiltMapContent content, string name = "Villager")
    {
        Root = new GameObject(name);
        Root.AddComponent<ClipPlayer>();
        var body = Child(Root.Transform, "Body");
        Head = Child(body, "Head");
        Child(body, "ArmL");
        Hand = Child(Child(body, "ArmR"), "HandR");
        Player = Root.AddComponent<AnimanceBindablePlayer>();
        Player.clips = [.. new[] { Idle, Wave, Cheer }.Select(clip => new ClipTransition(content.Load<AnimationClip>($"Assets/Animations/Characters/{clip}.anim"), 0.2f))];
        Player.defaultClipIdx = 0;
        Player.bindJoints = [new("HandR", Hand), new("Head", Head)];

        Flag = Child(Root.Transform, "Flag");
        Flag.LocalPosition = new Vector3(0, 0.3f, 0);
        Hat = Child(Root.Transform, "Hat");
    }

    public GameObject Root { get; }

    public AnimanceBindablePlayer Player { get; }

    public Transform Head { get; }

    public Transform Hand { get; }

    public Transform Flag { get; }

    public Transform Hat { get; }

    /// <summary>Puts the props component on the villager with its settings in place before it wakes, as a template would.</summary>
    public AnimateAccessory AddAccessories(bool defaultDisable = true)
    {
        Root.SetActive(false);
        var accessories = Root.AddComponent<AnimateAccessory>();
        accessories.defaultDisable = defaultDisable;
        accessories.animateList = [new(Wave, "HandR", Flag), new(Cheer, "Head", Hat), new(Cheer, "HandR", Flag)];
        Root.SetActive(true);
        return accessories;
    }

    /// <summary>Where a prop is: hidden, or shown under the joint that holds it.</summary>
    public static string Where(Transform prop) => prop.GameObject.ActiveSelf ? $"{prop.Name} on {prop.Parent?.Name}" : $"{prop.Name} hidden";

    private static Transform Child(Transform parent, string name)
    {
        var child = new GameObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }
}
