/*
 * Narrows each untyped template to ObjectTemplate, then passes it the caller's placement and the
 * one resolver both overloads share.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Templates;

namespace Delivery.Assets;

/// <summary>Instantiates the engine's object templates, answering their asset references from loaded content.</summary>
public sealed class ObjectTemplateInstantiator(IAssetReferenceResolver resolver) : ITemplateInstantiator
{
    public GameObject Instantiate(object template, Transform? parent, bool worldSpace) =>
        AsTemplate(template).Instantiate(parent, worldSpace, resolver);

    public GameObject Instantiate(object template, Vector3 position, Quaternion rotation, Transform? parent) =>
        AsTemplate(template).Instantiate(position, rotation, parent, resolver);

    /// <summary>
    /// Runs before the engine call, so a loaded asset of another type, say a Texture, throws with
    /// its type name and no scene object is made.
    /// </summary>
    private static ObjectTemplate AsTemplate(object template) =>
        template as ObjectTemplate
            ?? throw new InvalidOperationException($"A {template.GetType().Name} is not an object template and cannot be instantiated.");
}
