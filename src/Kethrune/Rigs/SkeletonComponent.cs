/*
 * Plays one named animation on a skeleton and rebuilds its mesh each frame. UpdateAnimation drives
 * it all: it gets the data from the asset, calls Initialize when the skeleton is missing or
 * belongs to other data, advances and applies the animation, then lets BuildMesh write the vertex
 * arrays. The arrays are kept between frames and handed to the RigMesh that the renderer on the
 * same object holds. When the asset yields no data, Clear drops the lot until data is there again.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// The plain-mesh rig: draws a skeleton from an atlas-based data asset through the <see cref="SkeletonMeshRenderer"/>
/// on the same object, playing <see cref="animationName"/>; no tint, white vertices, texture v counted from the top.
/// </summary>
public sealed class SkeletonComponent : Behaviour
{
    public SkeletonDataAsset? skeletonDataAsset;
    public Skeleton? skeleton;
    public string? animationName;
    public bool loop;
    public float timeScale = 1f;
    public AnimationState? state;
    public RigMesh? mesh;
    public Vector3[] vertices = [];
    public Vector2[] uvs = [];
    public Color[] colors = [];
    public int[] triangles = [];
    /// <summary>
    /// The number of region attachments the arrays are sized for: four vertices and six indices
    /// each.
    /// </summary>
    public int quadCount;

    public Color Color
    {
        // The colour lives on the skeleton: without one it reads as white and a set is ignored,
        // and Initialize starts it afresh.
        get => skeleton == null ? Color.White : new Color(skeleton.R, skeleton.G, skeleton.B, skeleton.A);
        set
        {
            if (skeleton == null) return;
            skeleton.R = value.R;
            skeleton.G = value.G;
            skeleton.B = value.B;
            skeleton.A = value.A;
        }
    }

    /// <summary>
    /// Poses at once on enabling rather than waiting for the next Update.
    /// </summary>
    protected override void OnEnable() => UpdateAnimation();

    protected override void Update() => UpdateAnimation();

    /// <summary>
    /// With the skeleton null, the next UpdateAnimation that finds data initializes again; the
    /// vertex arrays are left in place.
    /// </summary>
    public void Clear()
    {
        var holder = GetComponent<SkeletonMeshRenderer>();
        if (holder != null)
        {
            holder.Mesh = null;
            holder.Material = null;
        }
        mesh = null;
        skeleton = null;
        state = null;
    }

    /// <summary>
    /// Needs an asset whose data can be read; UpdateAnimation makes sure of that before it calls.
    /// </summary>
    public void Initialize()
    {
        var data = skeletonDataAsset!.GetSkeletonData(true)!;
        mesh = new RigMesh("Skeleton Mesh");
        var holder = GetComponent<SkeletonMeshRenderer>() ?? gameObject.AddComponent<SkeletonMeshRenderer>();
        holder.Mesh = mesh;
        var atlas = skeletonDataAsset.atlasAsset;
        holder.Material = atlas != null && atlas.HasArt ? new RigMaterial(atlas.Name, atlas.TextureId) : null;
        // Reading the asset normally fills stateData with its mix times; the fallback table,
        // without any, serves skeleton data that was assigned directly.
        state = new AnimationState(skeletonDataAsset.stateData ??= new AnimationStateData(data));
        skeleton = new Skeleton(data);
        skeleton.SetSkin(skeletonDataAsset.skinName);
        skeleton.SetSlotsToBindPose();
        // The colour of "#FF0000" as this path has always set it.
        Color = new Color(1, 0, 0, 1);
    }

    public void UpdateAnimation()
    {
        var data = skeletonDataAsset?.GetSkeletonData(true);
        if (data == null)
        {
            Clear();
            return;
        }
        // Comparing the data catches a swapped asset, whose old skeleton and state would not fit.
        if (skeleton == null || skeleton.Data != data) Initialize();
        var sk = skeleton!;
        var st = state!;
        if (animationName == null)
        {
            if (st.Animation != null) st.ClearAnimation();
        }
        else if (st.Animation == null || st.Animation.Name != animationName)
        {
            // An unknown name leaves the current animation playing, and the lookup is repeated
            // each frame until the name is found or changed.
            var animation = data.FindAnimation(animationName);
            if (animation != null) st.SetAnimation(animation, loop, true, 0);
        }
        // Copied each frame so that a change of loop reaches an animation already playing.
        st.Loop = loop;
        float delta = Host.Time.DeltaTime * timeScale;
        sk.Update(delta);
        st.Update(delta);
        // The order matters: the bind pose clears last frame's bone values, Apply writes the new
        // ones, and the world transform must follow before BuildMesh reads the bones.
        sk.SetBonesToBindPose();
        st.Apply(sk);
        sk.UpdateWorldTransform();
        BuildMesh(sk);
    }

    private void BuildMesh(Skeleton sk)
    {
        int quads = 0;
        foreach (var slot in sk.DrawOrder) if (slot.Attachment is RegionAttachment) quads++;
        // New arrays are made only when the count changes. Three regions give 12 vertices and 18
        // indices; swapping one region for another reuses them.
        if (quads != quadCount || vertices.Length != quads * 4)
        {
            quadCount = quads;
            vertices = new Vector3[quads * 4];
            uvs = new Vector2[quads * 4];
            colors = new Color[quads * 4];
            Array.Fill(colors, Color.White);
            triangles = new int[quads * 6];
        }
        int q = 0;
        foreach (var slot in sk.DrawOrder)
        {
            // The same test as in the count above, so q ends equal to quads and the arrays are
            // filled exactly.
            if (slot.Attachment is not RegionAttachment region) continue;
            // Corner offsets are not refreshed here: this path never did.
            region.UpdateVertices(slot.Bone);
            int v = q * 4;
            SpriteSkeletonRig.WriteCorners(region, vertices, v);
            var r = region.Region;
            // An attachment without an atlas region gets zeros, so its four corners share the one
            // texture point (0, 1).
            float u = r?.u ?? 0, vv = r?.v ?? 0, u2 = r?.u2 ?? 0, v2 = r?.v2 ?? 0;
            if (r == null || !r.rotate)
            {
                // The subtraction turns v over: v 0.25 and v2 0.5 become 0.75 for corners 2 and 3
                // and 0.5 for corners 0 and 1.
                uvs[v] = new Vector2(u, 1 - v2);
                uvs[v + 1] = new Vector2(u2, 1 - v2);
                uvs[v + 2] = new Vector2(u, 1 - vv);
                uvs[v + 3] = new Vector2(u2, 1 - vv);
            }
            else
            {
                uvs[v] = new Vector2(u2, 1 - vv);
                uvs[v + 1] = new Vector2(u, 1 - v2);
                uvs[v + 2] = new Vector2(u2, 1 - v2);
                uvs[v + 3] = new Vector2(u, 1 - vv);
            }
            SpriteSkeletonRig.WriteIndices(triangles, q);
            q++;
        }
        // Handed over each frame, since the vertices are rewritten in place even when the arrays
        // stay the same.
        mesh?.Set(vertices, colors, uvs, triangles, q * 4, q * 6);
    }
}
