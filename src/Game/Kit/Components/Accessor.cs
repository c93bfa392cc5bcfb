using Merivane.Engine;
using Merivane.Game.Helpers;
using Merivane.Game.Meta.Save;
using VTCore.Utils;

namespace VTGameplay;

/// <summary>
/// A singleton over a list with a saved cursor. Reading past the end repeats the whole list, or only its last
/// <c>m_loopLastX</c> items, or stays on the last item (clamp), or fails. The cursor lives in the preference store
/// under key + sub-key, or, with buckets, in the gameplay bucket under the key and sub-key.
/// </summary>
public abstract class Accessor<T, U> : MonoSingleton<U> where U : Accessor<T, U>
{
    public const string LOOP_SPAN_ERROR = "Accessor: a loop span of 0 repeats nothing; the whole list repeats instead";
    const int WHOLE_LIST = -1;

    [SerializeField] protected List<T> m_list = new();
    [SerializeField] protected bool m_clamp;
    [SerializeField] protected bool m_loop = true;
    [SerializeField] protected int m_loopLastX = WHOLE_LIST;
    protected string m_saveKey = "";
    protected string m_saveSubKey = "";
    protected bool m_useBuckets;

    public bool Clamp { get => m_clamp; set => m_clamp = value; }
    public bool Loop { get => m_loop; set => m_loop = value; }

    /// <summary>How many of the last items repeat past the end; -1 repeats the whole list. 0 is refused.</summary>
    public int LoopLastX
    {
        get => m_loopLastX;
        set => m_loopLastX = CheckedSpan(value);
    }

    protected override void Init()
    {
        m_saveKey = SetIndexSaveKey();
        m_saveSubKey = SetIndexSaveSubKey();
        m_useBuckets = UseBuckets();
        m_loopLastX = CheckedSpan(m_loopLastX);
    }

    protected virtual string SetIndexSaveKey() => "";

    protected virtual string SetIndexSaveSubKey() => "";

    protected virtual bool UseBuckets() => false;

    static int CheckedSpan(int span)
    {
        if (span != 0) return span;
        Log.Error(LOOP_SPAN_ERROR);
        return WHOLE_LIST;
    }

    public void SetList(List<T> list) => m_list = list ?? new();

    public void SetList(T[] array) => m_list = array != null ? new List<T>(array) : new();

    public void Add(List<T> list) => m_list.AddRange(list);

    public void Add(T item) => m_list.Add(item);

    public void Remove(List<T> list)
    {
        foreach (var item in list) m_list.Remove(item);
    }

    public void Remove(T item) => m_list.Remove(item);

    public T? GetRandom() => ((IReadOnlyList<T>)m_list).GetRandom();

    public int GetIndex(int defaultValue)
    {
        if (!m_useBuckets) return Preferences.GetInt(m_saveKey + m_saveSubKey, defaultValue);
        return BucketGameplaySubmodule.GetBucket().GetInt(m_saveKey, defaultValue, SubKey());
    }

    public void SetIndex(int index)
    {
        if (!m_useBuckets)
        {
            Preferences.SetInt(m_saveKey + m_saveSubKey, index);
            return;
        }
        BucketGameplaySubmodule.GetBucket().SetInt(m_saveKey, index, SubKey());
    }

    string? SubKey() => string.IsNullOrEmpty(m_saveSubKey) ? null : m_saveSubKey;

    public void IncrementIndex(int increment) => SetIndex(GetIndex(0) + increment);

    public T GetCurrent() => Get(GetIndex(0));

    public List<T> GetList() => m_list;

    public T Get(int index)
    {
        int count = m_list.Count;
        if (count == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "the list is empty");
        if (m_loop)
        {
            if (m_loopLastX > 0)
            {
                while (index > count - 1) index -= m_loopLastX;
            }
            else
            {
                index %= count;
            }
            return m_list[Math.Max(0, index)];
        }
        if (m_clamp && index >= count - 1) return m_list[count - 1];
        return m_list[index];
    }
}
