using Merivane.Engine;
using VTCore.Debugging;

namespace VTFirebase;

/// <summary>
/// Base of every remote-configurable data record. Its JSON form is its serialised fields by name; reading a text
/// overwrites the fields present in it and leaves the others as they were.
/// </summary>
public abstract class FirebaseScriptableObject : DataAsset
{
    /// <summary>The record's fields as indented JSON, keys = field names.</summary>
    public virtual string ToJson() => Json.ToJson(this, pretty: true);

    /// <summary>
    /// Overwrites the fields present in <paramref name="json"/>. Text that is not a JSON object changes nothing
    /// and raises a <see cref="FormatException"/>.
    /// </summary>
    public virtual void FromJson(string json)
    {
        if (!Json.FromJsonOverwrite(json, this))
            throw new FormatException($"the text for {GetType().Name} is not a JSON object");
        OnValuesOverwritten();
    }

    /// <summary>As <see cref="FromJson"/>, but a failure is logged instead of raised.</summary>
    public void OverrideValues(string json)
    {
        try
        {
            FromJson(json);
        }
        catch (Exception e)
        {
            Debugger.Error("Could not update Scriptable object: " + Name + " with JSON, because - " + e.Message);
        }
    }

    /// <summary>Runs after every successful overwrite, before the caller sees the values.</summary>
    protected virtual void OnValuesOverwritten() { }

    /// <summary>
    /// A new record of <paramref name="type"/> with its construction defaults overwritten by a data file's text;
    /// null (and an error line) when the text is not a JSON object.
    /// </summary>
    public static FirebaseScriptableObject? FromDefaultAsset(Type type, string path, string text)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(FirebaseScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"Type '{type.FullName}' must be a concrete FirebaseScriptableObject.", nameof(type));
        var record = (FirebaseScriptableObject)CreateInstance(type);
        record.Name = Path.GetFileName(path);
        try
        {
            record.FromJson(text);
        }
        catch (FormatException)
        {
            Debugger.Error("FirebaseScriptableObject - built-in asset '" + path + "' is not a JSON object");
            return null;
        }
        return record;
    }

    /// <summary>Lets <see cref="Resources.Load{T}"/> read a T from a JSON data file of the assets folder.</summary>
    public static void RegisterDefaultAssetLoader<T>() where T : FirebaseScriptableObject =>
        Resources.RegisterFileLoader<T>((path, text) => (T?)FromDefaultAsset(typeof(T), path, text.Text));
}
