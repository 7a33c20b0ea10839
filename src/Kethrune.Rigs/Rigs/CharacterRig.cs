using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>Makes an object a character rig of a template's skin at a resolution: mesh renderer, controller, data asset and skin file.</summary>
public static class CharacterRig
{
    public static SkeletonRigController Attach(GameObject rigObject, RigTemplate template, string skin, string platform)
    {
        ArgumentNullException.ThrowIfNull(rigObject);
        ArgumentNullException.ThrowIfNull(template);
        if (rigObject.GetComponent<SkeletonMeshRenderer>() == null) rigObject.AddComponent<SkeletonMeshRenderer>();
        var controller = rigObject.GetComponent<SkeletonRigController>() ?? rigObject.AddComponent<SkeletonRigController>();
        controller.skeletonDataAsset = template.CreateDataAsset(rigObject.Host, platform);
        controller.SkinName = skin;
        controller.SkinJSON = template.SkinFile(skin);
        controller.mix = true;
        return controller;
    }
}
