namespace VTCore.SaveData;

/// <summary>How a list is kept in a bucket: the engine's JSON text of this record, {"savedList":[...]}.</summary>
[Serializable]
public class ListSaveHolder<T>
{
    public List<T> savedList = new();

    public ListSaveHolder() { }

    public ListSaveHolder(List<T> list) => savedList = list;
}

/// <summary>How a dictionary is kept in a bucket: {"key":[...],"value":[...]}, the two arrays in matching order.</summary>
[Serializable]
public class TemplateDictionary<K, V>
{
    public List<K> key = new();
    public List<V> value = new();
}
