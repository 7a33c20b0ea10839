using System.Collections;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Shows one animated rig: owns a skeleton and an animation state, advances them every frame and rebuilds one mesh
/// of quads from the skeleton's region attachments, drawn by the <see cref="SkeletonMeshRenderer"/> on the same
/// object with the rig's own copy of its sprite collection's material. Driven by its public fields: set
/// <see cref="currentAnimation"/> (with <see cref="loop"/>, <see cref="mix"/>, <see cref="timeOffset"/>) to play,
/// <see cref="enqueuedAnimation"/> to queue, and hear ends through <see cref="animationComplete"/>.
/// </summary>
public class SpriteSkeletonRig : Behaviour
{
    private const string Section = "Rigs";

    public AnimationCompleteHandler? animationComplete;
    public SpriteSkeletonDataAsset? skeletonDataAsset;
    public Skeleton? skeleton;
    public string? currentAnimation;
    public string? enqueuedAnimation;
    public bool enqueuedLoop;
    public bool mix;
    public float timeOffset;
    public string SkinName = "";
    public string? SkinJSON;
    public string? PFXChildJSON;
    public bool loop;
    public float animationSpeed = 1f;
    public AnimationState? state;
    public RigMesh? mesh;
    public Vector3[] vertices = [];
    public Color[] colors = [];
    public Vector2[] uvs = [];
    public int[] triangles = [];
    public int cachedQuadCount;
    public bool fetchingData;
    /// <summary>The rig's tint, copied into the skeleton colour every frame.</summary>
    public Color Color = Color.White;

    private RigMaterial? m_MaterialClone;
    private ShaderMode? m_DefaultShader;
    private bool m_flipX;
    private int m_requestToken;
    private int m_pendingToken;
    private SpriteSkeletonDataAsset? m_pendingAsset;
    private SpriteSkeletonDataAsset.SkeletonDataReady? m_onSkeletonData;
    private bool m_initializing;
    private string? m_missingLogged;
    // A request that failed is not repeated every frame; it is tried again once the asset or skin changes.
    private (SpriteSkeletonDataAsset Asset, string Skin, string? File)? m_failedRequest;

    public RigMaterial? Material => m_MaterialClone;

    /// <summary>The alpha of the tint.</summary>
    public float alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Color TintColor
    {
        get => Color;
        set => Color = value;
    }

    /// <summary>-1 when flipped, else 1; any value below 1 flips.</summary>
    public int rigDirection
    {
        get => FlipX ? -1 : 1;
        set => FlipX = value < 1;
    }

    /// <summary>The skeleton's horizontal flip; set before the skeleton exists, it is applied when it does.</summary>
    public bool FlipX
    {
        get => skeleton?.FlipX ?? m_flipX;
        set
        {
            m_flipX = value;
            if (skeleton != null) skeleton.FlipX = value;
        }
    }

    protected override void OnDisable()
    {
        // Outstanding answers and set-ups stop with the object; it asks again when enabled.
        m_requestToken++;
        fetchingData = false;
        m_initializing = false;
    }

    protected override void Update()
    {
        var asset = skeletonDataAsset;
        if (asset == null)
        {
            Clear();
            return;
        }
        if (fetchingData || m_initializing) return;
        if (m_failedRequest is { } failed && failed.Asset == asset && failed.Skin == SkinName && failed.File == SkinJSON) return;
        fetchingData = true;
        m_pendingToken = ++m_requestToken;
        m_pendingAsset = asset;
        // One delegate for the rig's life: asking every frame allocates nothing.
        asset.GetSkeletonData(SkinName, SkinJSON, m_onSkeletonData ??= OnSkeletonData);
    }

    private void OnSkeletonData(SkeletonData? data)
    {
        var asset = m_pendingAsset;
        if (!IsAlive || m_pendingToken != m_requestToken || asset == null) return;
        fetchingData = false;
        if (data == null)
        {
            Fail(asset);
            return;
        }
        if (skeleton == null || skeleton.Data != data)
        {
            InitializeFor(asset);
            return;
        }
        UpdateAnimation();
        UpdateCache();
        UpdateMesh();
    }

    // Its own method: a lambda capturing the asset in the per-frame path would allocate its closure every frame.
    private void InitializeFor(SpriteSkeletonDataAsset asset)
    {
        Initialize((newSkeleton, newState) =>
        {
            if (!IsAlive) return;
            if (newSkeleton == null || newState == null)
            {
                Fail(asset);
                return;
            }
            UpdateAnimation();
            UpdateCache();
            UpdateMesh();
        });
    }

    private void Fail(SpriteSkeletonDataAsset asset)
    {
        if (m_failedRequest == null) GameLog.warn("Rig " + gameObject.Name + " has no usable skeleton (" + asset + ", skin " + SkinName + ")", Section);
        m_failedRequest = (asset, SkinName, SkinJSON);
        Clear();
    }

    /// <summary>Set-up once skeleton, state and the fields are in place; the controllers built on the rig fill it.</summary>
    public virtual void SetupController() { }

    /// <summary>
    /// Sets up skeleton, state, mesh, material and bone children, asynchronously: a routine waits for data that
    /// must be fetched. The callback receives the new skeleton and state, or two nulls.
    /// </summary>
    public virtual void Initialize(SkeletonLoadingCompleteHandler? callback)
    {
        if (callback == null)
        {
            GameLog.warn("Skeleton initialization requires a completion callback.", Section);
            return;
        }
        var request = (Asset: skeletonDataAsset, Skin: SkinName, File: SkinJSON);
        if (!IsValid(request.Asset))
        {
            callback(null, null);
            return;
        }
        var holder = GetComponent<SkeletonMeshRenderer>();
        if (holder == null)
        {
            callback(null, null);
            return;
        }
        var newMesh = new RigMesh(gameObject.Name + " (rig mesh)");
        holder.Mesh = newMesh;
        mesh = newMesh;
        m_initializing = true;
        StartRoutine(InitializeRoutine(request.Asset!, request.Skin, request.File, m_requestToken, callback));
    }

    private IEnumerator InitializeRoutine(SpriteSkeletonDataAsset asset, string skinName, string? skinFile, int token, SkeletonLoadingCompleteHandler callback)
    {
        bool answered = false;
        AnimationStateData? table = null;
        asset.GetAnimationStateData(skinName, skinFile, t => { table = t; answered = true; });
        if (!answered) yield return new WaitUntil(() => answered || !IsAlive);
        if (!IsAlive) yield break;
        if (!IsValid(asset) || table == null || token != m_requestToken)
        {
            m_initializing = false;
            callback(null, null);
            yield break;
        }
        var newState = new AnimationState(table);

        answered = false;
        SkeletonData? data = null;
        asset.GetSkeletonData(skinName, skinFile, d => { data = d; answered = true; });
        if (!answered) yield return new WaitUntil(() => answered || !IsAlive);
        if (!IsAlive) yield break;
        m_initializing = false;
        if (!IsValid(asset) || data == null || token != m_requestToken)
        {
            callback(null, null);
            yield break;
        }
        var newSkeleton = new Skeleton(data);
        newSkeleton.SetSkin(skinName + asset.Platform);
        newSkeleton.SetSlotsToBindPose();
        if (CompleteInitialization(asset, newSkeleton, newState)) callback(skeleton, state);
        else callback(null, null);
    }

    private bool IsValid(SpriteSkeletonDataAsset? requested) =>
        IsAlive && requested != null && ReferenceEquals(skeletonDataAsset, requested);

    private bool CompleteInitialization(SpriteSkeletonDataAsset asset, Skeleton newSkeleton, AnimationState newState)
    {
        if (!IsValid(asset)) return false;
        var source = GetSourceMaterial(asset);
        if (m_MaterialClone == null && source == null)
        {
            GameLog.warn("Skeleton initialization has no usable source material: " + asset.name, Section);
            return false;
        }
        newSkeleton.FlipX = m_flipX;
        skeleton = newSkeleton;
        state = newState;
        m_failedRequest = null;
        SetupPFXChildren();
        m_MaterialClone ??= source!.Copy();
        var holder = GetComponent<SkeletonMeshRenderer>();
        if (holder != null) holder.Material = m_MaterialClone;
        return true;
    }

    /// <summary>The sprite collection's texture as a material, or null when the collection has no usable art.</summary>
    public static RigMaterial? GetSourceMaterial(SpriteSkeletonDataAsset? asset)
    {
        var sprites = asset?.sprites;
        if (sprites == null || !sprites.HasArt) return null;
        return new RigMaterial(sprites.Name, sprites.TextureId);
    }

    /// <summary>Starts, clears or keeps the animation as the fields say, advances it, hands over to the queue and poses the skeleton.</summary>
    public void UpdateAnimation()
    {
        var sk = skeleton;
        var st = state;
        if (sk == null || st == null) return;
        bool playing = st.Animation != null;
        if (playing && currentAnimation == null) st.ClearAnimation();
        else if (currentAnimation != null && (!playing || st.Animation!.Name != currentAnimation))
        {
            var animation = sk.Data.FindAnimation(currentAnimation);
            if (animation != null) st.SetAnimation(animation, loop, mix, timeOffset);
            else if (currentAnimation.Length > 0 && m_missingLogged != currentAnimation)
            {
                // What played goes on; the name is looked up again each frame but told once, not every frame.
                m_missingLogged = currentAnimation;
                GameLog.warn("Could not find an animation identified by " + currentAnimation + " on " + gameObject.Name, Section);
            }
        }
        st.Loop = loop;
        float delta = Host.Time.DeltaTime * animationSpeed;
        sk.Update(delta);
        bool reachedEnd = st.Update(delta);
        if (reachedEnd)
        {
            if (currentAnimation != null && animationComplete != null)
            {
                st.FireReachedEvents();
                animationComplete(currentAnimation);
            }
            if ((!loop || currentAnimation == null) && enqueuedAnimation != null)
            {
                currentAnimation = enqueuedAnimation;
                loop = enqueuedLoop;
            }
        }
        // Bones and draw order start from the setup pose each frame, so what one animation keyed and the next
        // does not cannot linger after the mix.
        sk.SetBonesToBindPose();
        sk.SetDrawOrderToSetupPose();
        st.Apply(sk);
        sk.UpdateWorldTransform();
    }

    public void UpdateCache()
    {
        var sk = skeleton;
        if (sk == null) return;
        int quads = 0;
        foreach (var slot in sk.DrawOrder) if (slot.Attachment is RegionAttachment) quads++;
        cachedQuadCount = quads;
        // Grown, never shrunk: an animation showing and hiding attachments would make new arrays at every change.
        if (vertices.Length >= quads * 4 && colors.Length >= quads * 4 && uvs.Length >= quads * 4 && triangles.Length >= quads * 6) return;
        vertices = new Vector3[quads * 4];
        colors = new Color[quads * 4];
        uvs = new Vector2[quads * 4];
        triangles = new int[quads * 6];
    }

    public void UpdateMesh()
    {
        var sk = skeleton;
        var m = mesh;
        if (sk == null || m == null) return;
        sk.R = Color.R;
        sk.G = Color.G;
        sk.B = Color.B;
        sk.A = Color.A;
        int q = 0;
        var drawOrder = sk.DrawOrder;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var slot = drawOrder[i];
            if (slot.Attachment is not RegionAttachment region) continue;
            if (q >= cachedQuadCount) break;
            region.UpdateVertices(slot.Bone);
            region.UpdateOffset();
            int v = q * 4;
            WriteCorners(region, vertices, v);
            var c = Quantize(sk.R * slot.R, sk.G * slot.G, sk.B * slot.B, sk.A * slot.A);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            var r = region.Region;
            float u = r?.u ?? 0, vv = r?.v ?? 0, u2 = r?.u2 ?? 0, v2 = r?.v2 ?? 0;
            if (r == null || !r.rotate)
            {
                uvs[v] = new Vector2(u, vv);
                uvs[v + 1] = new Vector2(u2, vv);
                uvs[v + 2] = new Vector2(u, v2);
                uvs[v + 3] = new Vector2(u2, v2);
            }
            else
            {
                uvs[v] = new Vector2(u, vv);
                uvs[v + 1] = new Vector2(u, v2);
                uvs[v + 2] = new Vector2(u2, vv);
                uvs[v + 3] = new Vector2(u2, v2);
            }
            WriteIndices(triangles, q);
            q++;
        }
        m.Clear();
        m.Set(vertices, colors, uvs, triangles, q * 4, q * 6);
        var holder = GetComponent<SkeletonMeshRenderer>();
        if (holder != null) holder.Material = m_MaterialClone;
    }

    /// <summary>
    /// The box, in skeleton units, round what the last mesh drew (clear slots left out); false before a mesh was drawn or when it drew nothing.
    /// </summary>
    public bool TryGetDrawnBounds(out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        if (mesh == null || skeleton == null) return false;
        bool any = false;
        foreach (var slot in skeleton.DrawOrder)
        {
            // A slot drawn clear (a shadow switched off) takes no room.
            if (slot.Attachment is not RegionAttachment region || slot.A <= 0) continue;
            var w = region.Vertices;
            for (int i = 0; i < 8; i += 2)
            {
                minX = MathF.Min(minX, w[i]);
                maxX = MathF.Max(maxX, w[i]);
                minY = MathF.Min(minY, w[i + 1]);
                maxY = MathF.Max(maxY, w[i + 1]);
            }
            any = true;
        }
        return any && maxX > minX && maxY > minY;
    }

    /// <summary>An attachment's corners 1, 4, 2, 3 as the quad's four vertices from <paramref name="v"/>.</summary>
    internal static void WriteCorners(RegionAttachment region, Vector3[] vertices, int v)
    {
        var w = region.Vertices;
        vertices[v] = new Vector3(w[RegionAttachment.X1], w[RegionAttachment.Y1], 0);
        vertices[v + 1] = new Vector3(w[RegionAttachment.X4], w[RegionAttachment.Y4], 0);
        vertices[v + 2] = new Vector3(w[RegionAttachment.X2], w[RegionAttachment.Y2], 0);
        vertices[v + 3] = new Vector3(w[RegionAttachment.X3], w[RegionAttachment.Y3], 0);
    }

    /// <summary>The two triangles of quad <paramref name="q"/>.</summary>
    internal static void WriteIndices(int[] triangles, int q)
    {
        int v = q * 4, t = q * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
    }

    private static Color Quantize(float r, float g, float b, float a) =>
        Color.FromBytes(B8(r), B8(g), B8(b), B8(a));

    private static byte B8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>Drops mesh, material copy, skeleton and state; the rig starts over on its next frame.</summary>
    public void Clear()
    {
        if (!IsAlive) return;
        var holder = GetComponent<SkeletonMeshRenderer>();
        if (holder != null)
        {
            holder.Mesh = null;
            holder.Material = null;
        }
        mesh = null;
        m_MaterialClone = null;
        m_DefaultShader = null;
        skeleton = null;
        state = null;
    }

    /// <summary>Swaps the shader of the rig's material copy, remembering the first one for <see cref="ResetShader"/>.</summary>
    public void SetShader(string shaderName)
    {
        var shader = RigMaterial.FindShader(shaderName);
        if (m_MaterialClone == null)
        {
            var source = GetSourceMaterial(skeletonDataAsset);
            if (source == null)
            {
                GameLog.warn("Cannot change a skeleton shader before its source material is ready.", Section);
                return;
            }
            m_MaterialClone = source.Copy();
            var holder = GetComponent<SkeletonMeshRenderer>();
            if (holder != null) holder.Material = m_MaterialClone;
        }
        m_DefaultShader ??= m_MaterialClone.Shader;
        if (shader != null) m_MaterialClone.Shader = shader.Value;
    }

    public void ResetShader()
    {
        if (m_DefaultShader != null && m_MaterialClone != null) m_MaterialClone.Shader = m_DefaultShader.Value;
    }

    /// <summary>The first slot, in setup order, on the bone of that name.</summary>
    public Slot? GetSlotByName(string boneName)
    {
        var sk = skeleton;
        if (sk == null || boneName == null) return null;
        foreach (var slot in sk.Slots) if (slot.Bone.Data.Name == boneName) return slot;
        return null;
    }

    /// <summary>
    /// Hangs the objects named in <see cref="PFXChildJSON"/> on bones: each entry with "ChildID" gets a holder
    /// ("Fx/SkeletonChild") with a <see cref="SkeletonRigChild"/>, and the effect "Fx/" + ChildID under it.
    /// </summary>
    public void SetupPFXChildren()
    {
        if (!IsAlive || string.IsNullOrEmpty(PFXChildJSON)) return;
        if (!Json.TryParse(PFXChildJSON, out var parsed, out var error))
        {
            GameLog.error("Bone children of " + gameObject.Name + " are not JSON: " + error, Section);
            return;
        }
        if (parsed is not Dictionary<string, object?> entries) return;
        foreach (var (label, value) in entries)
        {
            if (value is not Dictionary<string, object?> entry || !entry.TryGetValue("ChildID", out var id) || id == null) continue;
            string childId = id is string s ? s : Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            Vector3 offset, rotation, scale;
            try
            {
                offset = new Vector3(Number(entry, "OffsetX"), Number(entry, "OffsetY"), Number(entry, "OffsetZ"));
                rotation = new Vector3(Number(entry, "RotationX"), Number(entry, "RotationY"), Number(entry, "RotationZ"));
                scale = new Vector3(Number(entry, "ScaleX"), Number(entry, "ScaleY"), Number(entry, "ScaleZ"));
                if (!entry.ContainsKey("BoneID")) throw new KeyNotFoundException("\"BoneID\" is missing");
            }
            catch (Exception ex) when (ex is KeyNotFoundException or FormatException)
            {
                GameLog.error("Bone child '" + label + "' of " + gameObject.Name + ": " + ex.Message + "; the remaining children are not set up", Section);
                return;
            }
            var holder = ObjectTemplates.Has("Fx/SkeletonChild") ? ObjectTemplates.Instantiate("Fx/SkeletonChild", gameObject) : null;
            var effect = holder != null && ObjectTemplates.Has("Fx/" + childId) ? ObjectTemplates.Instantiate("Fx/" + childId, holder) : null;
            if (holder == null || effect == null)
            {
                holder?.Destroy();
                effect?.Destroy();
                continue;
            }
            var follower = holder.GetComponent<SkeletonRigChild>() ?? holder.AddComponent<SkeletonRigChild>();
            follower.Offset = offset;
            follower.InitialRotation = rotation;
            follower.InitialScale = scale;
            follower.BoneID = entry["BoneID"] as string;
            if (effect.Parent != holder) effect.SetParent(holder);
            if (holder.Parent != gameObject) holder.SetParent(gameObject);
            holder.Transform.LocalScale = Vector3.One;
        }
    }

    private static float Number(Dictionary<string, object?> entry, string key)
    {
        if (!entry.TryGetValue(key, out var v)) throw new KeyNotFoundException("\"" + key + "\" is missing");
        return v switch
        {
            int i => i,
            long l => l,
            double d => (float)d,
            _ => throw new FormatException("\"" + key + "\" is not a number"),
        };
    }
}
