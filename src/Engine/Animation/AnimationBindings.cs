/*
 * Resolves clip tracks to numbered channels on one object hierarchy, then blends sampled curve
 * values into a pose and writes it out. A pose runs in a fixed order: `BeginPose`, then for each
 * layer `BeginLayer`, its `AddSample` calls and `EndLayer`, and finally `WritePose`. Binding is
 * lazy: `AddSample` asks `MapOf` for the clip's channels, which creates missing ones through
 * `Bind`. The channel index is shared by the channel list and the four accumulator arrays, so
 * channels are only ever appended. Transform and colour writes are staged in a target and applied
 * by its `Commit`.
 */
using System.Numerics;
using System.Reflection;

namespace Merivane.Engine.Animation;

/// <summary>
/// The properties one animator drives: each distinct (path, property) of its clips becomes a channel with the value
/// it had when bound (the rest value, used where a blend has only one side). Transform and colour channels of one
/// target are written together, so three position curves make one position write.
/// </summary>
sealed class AnimationBindings
{
    readonly GameObject m_root;
    readonly List<Channel> m_channels = new();
    /// <summary>
    /// Track key to channel index. Failed bindings are stored too, as -1, so a missing target is
    /// searched for once and not on each rebuild of a clip's map.
    /// </summary>
    readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, (int version, int[] map)> m_clipMaps = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, TransformTarget> m_transforms = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, ColorTarget> m_colors = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    /// <summary>
    /// These four arrays are indexed by channel and may be longer than the channel list. The layer
    /// pair is scratch for the current layer; the final pair collects the pose across layers.
    /// </summary>
    float[] m_layerValue = Array.Empty<float>();
    float[] m_layerWeight = Array.Empty<float>();
    float[] m_final = Array.Empty<float>();
    bool[] m_finalSet = Array.Empty<bool>();
    /// <summary>
    /// Channels holding data in the current layer, so that resetting and blending skip the rest.
    /// </summary>
    readonly List<int> m_touched = new();
    readonly List<int> m_finalTouched = new();

    public AnimationBindings(GameObject root) => m_root = root;

    /// <summary>Channel indices of a clip's tracks (-1 where the target is missing).</summary>
    public int[] MapOf(AnimationClip clip)
    {
        // A changed clip version forces a new map, but tracks already known keep their channel and
        // therefore their rest value.
        if (m_clipMaps.TryGetValue(clip, out var entry) && entry.version == clip.Version) return entry.map;
        var tracks = clip.Tracks;
        var map = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) map[i] = Bind(tracks[i]);
        m_clipMaps[clip] = (clip.Version, map);
        return map;
    }

    int Bind(AnimationTrack track)
    {
        // The control character separates the parts so that neighbouring strings can't run
        // together into the same key, as "ab" + "c" and "a" + "bc" would.
        string key = track.path + "\u0001" + (int)track.property + "\u0001" + track.componentType + "\u0001" + track.member;
        if (m_index.TryGetValue(key, out int existing)) return existing;
        var channel = CreateChannel(track);
        int index = -1;
        if (channel != null)
        {
            index = m_channels.Count;
            m_channels.Add(channel);
            Grow();
        }
        m_index[key] = index;
        return index;
    }

    void Grow()
    {
        // The length of `m_final` stands for all four arrays, which must be resized together. The
        // first channel gives 8 slots and the ninth gives 18. Resizing keeps the contents, which
        // matters because binding can happen in the middle of a layer.
        int n = m_channels.Count;
        if (m_final.Length >= n) return;
        int size = Math.Max(8, n * 2);
        Array.Resize(ref m_layerValue, size);
        Array.Resize(ref m_layerWeight, size);
        Array.Resize(ref m_final, size);
        Array.Resize(ref m_finalSet, size);
    }

    Channel? CreateChannel(AnimationTrack track)
    {
        var target = track.path.Length == 0 ? m_root.Transform : m_root.Transform.Find(track.path);
        if (target is null)
        {
            WarnOnce($"Animation of {m_root.Name}: no object at path '{track.path}'");
            return null;
        }
        switch (track.property)
        {
            case >= AnimatedProperty.LocalPositionX and <= AnimatedProperty.LocalScaleZ:
            {
                // All nine transform components of one object share a target, and the subtraction
                // turns the property into its slot: 0-2 position, 3-5 Euler angles, 6-8 scale.
                // This depends on the enum keeping that order.
                if (!m_transforms.TryGetValue(target, out var tt)) m_transforms[target] = tt = new TransformTarget(target);
                return new TransformChannel(tt, track.property - AnimatedProperty.LocalPositionX);
            }
            case >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA:
            {
                var colorTarget = target.GameObject.GetComponent<IColorTarget>();
                if (colorTarget == null)
                {
                    WarnOnce($"Animation of {m_root.Name}: '{track.path}' has no colour to animate");
                    return null;
                }
                if (!m_colors.TryGetValue(colorTarget, out var ct)) m_colors[colorTarget] = ct = new ColorTarget(colorTarget);
                return new ColorChannel(ct, track.property - AnimatedProperty.ColorR);
            }
            case AnimatedProperty.Active:
                return new ActiveChannel(target.GameObject);
            case AnimatedProperty.ComponentFloat:
                return CreateMemberChannel(target, track);
            default:
                return null;
        }
    }

    Channel? CreateMemberChannel(Transform target, AnimationTrack track)
    {
        Component? component = null;
        // Base types are compared as well, so a track may name a base class of the component. The
        // first matching component wins; the inner break leaves only the type loop, hence the
        // second check.
        foreach (var c in target.GameObject.GetComponents<Component>())
        {
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == track.componentType || t.FullName == track.componentType) { component = c; break; }
            }
            if (component != null) break;
        }
        if (component == null)
        {
            WarnOnce($"Animation of {m_root.Name}: '{track.path}' has no {track.componentType}");
            return null;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks up the hierarchy one declared level at a time, because reflection on a derived
        // type does not return private members of its bases. The most derived usable float wins,
        // and a field goes before a property on the same level.
        for (var t = component.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(track.member, flags | BindingFlags.DeclaredOnly);
            if (field != null && field.FieldType == typeof(float) && !field.IsInitOnly)
                return new MemberChannel(component, o => (float)field.GetValue(o)!, (o, v) => field.SetValue(o, v));
            var prop = t.GetProperty(track.member, flags | BindingFlags.DeclaredOnly);
            if (prop != null && prop.PropertyType == typeof(float) && prop.CanRead && prop.CanWrite && prop.GetIndexParameters().Length == 0)
                return new MemberChannel(component, o => (float)prop.GetValue(o)!, (o, v) => prop.SetValue(o, v));
        }
        WarnOnce($"Animation of {m_root.Name}: {track.componentType} has no float '{track.member}'");
        return null;
    }

    void WarnOnce(string text)
    {
        if (m_warned.Add(text)) Log.Warning(text);
    }

    // ---- evaluation: layers in order, each a weighted sum of its playing states ----

    public void BeginPose()
    {
        // Only the flags need clearing: the first layer to reach a channel overwrites its old
        // final value.
        foreach (int i in m_finalTouched) m_finalSet[i] = false;
        m_finalTouched.Clear();
    }

    public void BeginLayer()
    {
        foreach (int i in m_touched) { m_layerValue[i] = 0f; m_layerWeight[i] = 0f; }
        m_touched.Clear();
    }

    public void AddSample(AnimationClip clip, float clipTime, float weight)
    {
        // Skipping non-positive weights also keeps the first-touch test below valid, since a
        // touched channel then has a weight above zero and is listed once.
        if (weight <= 0f) return;
        var map = MapOf(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length && i < tracks.Count; i++)
        {
            int ch = map[i];
            if (ch < 0) continue;
            if (m_layerWeight[ch] == 0f) m_touched.Add(ch);
            m_layerValue[ch] += weight * tracks[i].curve.Evaluate(clipTime);
            m_layerWeight[ch] += weight;
        }
    }

    /// <summary>
    /// Folds the finished layer into the pose. With a rest value of 2 and one sample of 8 at weight
    /// 0.25, the layer value is 0.25 * 8 + 0.75 * 2 = 3.5. As the first layer at weight 0.5 it
    /// gives 2 + 1.5 * 0.5 = 2.75; a later layer blends from that result instead of from rest.
    /// Sample weights are not normalised, so they should total at most 1.
    /// </summary>
    public void EndLayer(float layerWeight)
    {
        foreach (int ch in m_touched)
        {
            float w = m_layerWeight[ch];
            float rest = m_channels[ch].Rest;
            float v = m_layerValue[ch];
            // A channel only one side of a cross-fade animates blends with its rest value on the other side.
            if (w < 1f) v += (1f - w) * rest;
            if (m_finalSet[ch]) m_final[ch] += (v - m_final[ch]) * layerWeight;
            else
            {
                m_final[ch] = rest + (v - rest) * layerWeight;
                m_finalSet[ch] = true;
                m_finalTouched.Add(ch);
            }
        }
    }

    public void WritePose()
    {
        // Transform and colour channels only stage their value here and take effect in the commits
        // below, while active and member channels apply at once. Channels that no layer touched
        // are not written and keep their present value.
        foreach (int ch in m_finalTouched) m_channels[ch].Write(m_final[ch]);
        foreach (var t in m_transforms.Values) t.Commit();
        foreach (var c in m_colors.Values) c.Commit();
    }

    /// <summary>Puts every bound property back to the value it had when bound.</summary>
    public void RestoreRest()
    {
        // Goes through all channels, not just those in the latest pose, so values left by earlier
        // poses are reset too.
        foreach (var c in m_channels) c.Write(c.Rest);
        foreach (var t in m_transforms.Values) t.Commit();
        foreach (var c in m_colors.Values) c.Commit();
    }

    // ---- channels ----

    abstract class Channel
    {
        /// <summary>
        /// Set once in each channel's constructor, from the live property at binding time.
        /// </summary>
        public float Rest;
        public abstract void Write(float value);
    }

    sealed class TransformTarget
    {
        readonly Transform m_t;
        readonly Vector3 m_restEuler;
        readonly float[] m_pending = new float[9];
        /// <summary>
        /// Bit n is set while `m_pending[n]` holds a value waiting for `Commit`.
        /// </summary>
        int m_mask;

        public TransformTarget(Transform t)
        {
            m_t = t;
            m_restEuler = t.LocalEulerAngles;
        }

        /// <summary>
        /// Position and scale are read live, but angles come from the copy taken at construction,
        /// so a rotation channel bound later gets the same rest angles as the earlier ones.
        /// </summary>
        public float Read(int component)
        {
            var p = m_t.LocalPosition;
            var s = m_t.LocalScale;
            return component switch
            {
                0 => p.X, 1 => p.Y, 2 => p.Z,
                3 => m_restEuler.X, 4 => m_restEuler.Y, 5 => m_restEuler.Z,
                6 => s.X, 7 => s.Y, _ => s.Z,
            };
        }

        public void Set(int component, float value)
        {
            m_pending[component] = value;
            m_mask |= 1 << component;
        }

        /// <summary>
        /// Makes at most one write each for position, rotation and scale. With a mask of 0b101, X
        /// and Z come from the staged values, Y keeps its current position, and rotation and scale
        /// are left alone. The mask is cleared before the validity test, so values staged for a
        /// dead transform are dropped.
        /// </summary>
        public void Commit()
        {
            if (m_mask == 0) return;
            int mask = m_mask;
            m_mask = 0;
            if (!m_t) return;
            if ((mask & 0b111) != 0)
            {
                var p = m_t.LocalPosition;
                m_t.LocalPosition = new Vector3(Pick(mask, 0, p.X), Pick(mask, 1, p.Y), Pick(mask, 2, p.Z));
            }
            if ((mask & 0b111000) != 0)
            {
                // The unanimated axes keep their rest angles: reading Euler angles back would re-wrap them.
                var e = new Vector3(Pick(mask, 3, m_restEuler.X), Pick(mask, 4, m_restEuler.Y), Pick(mask, 5, m_restEuler.Z));
                m_t.LocalRotation = Quat.Euler(e);
            }
            if ((mask & 0b111000000) != 0)
            {
                var s = m_t.LocalScale;
                m_t.LocalScale = new Vector3(Pick(mask, 6, s.X), Pick(mask, 7, s.Y), Pick(mask, 8, s.Z));
            }
        }

        float Pick(int mask, int component, float current) => (mask & (1 << component)) != 0 ? m_pending[component] : current;
    }

    sealed class TransformChannel : Channel
    {
        readonly TransformTarget m_target;
        readonly int m_component;

        public TransformChannel(TransformTarget target, int component)
        {
            m_target = target;
            m_component = component;
            Rest = target.Read(component);
        }

        public override void Write(float value) => m_target.Set(m_component, value);
    }

    sealed class ColorTarget
    {
        readonly IColorTarget m_target;
        readonly float[] m_pending = new float[4];
        int m_mask;

        public ColorTarget(IColorTarget target) => m_target = target;

        /// <summary>
        /// The target is held through an interface, so its lifetime has to be checked by type; a
        /// target that is no `EngineObject` counts as alive.
        /// </summary>
        bool Alive => m_target is not EngineObject eo || eo.IsAlive;

        public float Read(int component) => m_target.Color[component];

        public void Set(int component, float value)
        {
            m_pending[component] = value;
            m_mask |= 1 << component;
        }

        public void Commit()
        {
            if (m_mask == 0) return;
            int mask = m_mask;
            m_mask = 0;
            if (!Alive) return;
            // Starts from the current colour, so components without a staged value survive the
            // single write back.
            var c = m_target.Color;
            for (int i = 0; i < 4; i++)
                if ((mask & (1 << i)) != 0) c[i] = m_pending[i];
            m_target.Color = c;
        }
    }

    sealed class ColorChannel : Channel
    {
        readonly ColorTarget m_target;
        readonly int m_component;

        public ColorChannel(ColorTarget target, int component)
        {
            m_target = target;
            m_component = component;
            Rest = target.Read(component);
        }

        public override void Write(float value) => m_target.Set(m_component, value);
    }

    sealed class ActiveChannel : Channel
    {
        readonly GameObject m_go;

        public ActiveChannel(GameObject go)
        {
            m_go = go;
            Rest = go.ActiveSelf ? 1f : 0f;
        }

        public override void Write(float value)
        {
            // A blended value becomes a switch at one half: 0.6 activates the object, while
            // exactly 0.5 deactivates it.
            if (m_go) m_go.SetActive(value > 0.5f);
        }
    }

    sealed class MemberChannel : Channel
    {
        readonly Component m_component;
        readonly Action<object, float> m_set;

        /// <summary>
        /// The getter is needed only here, for the rest value; later writes go through the setter
        /// alone.
        /// </summary>
        public MemberChannel(Component component, Func<object, float> get, Action<object, float> set)
        {
            m_component = component;
            m_set = set;
            Rest = get(component);
        }

        public override void Write(float value)
        {
            if (m_component) m_set(m_component, value);
        }
    }
}
