using VTServer.Server;

namespace VTServer.Requests;

/// <summary>A record the backend stores as a document: id, type name and created, updated and deleted times (epoch ms).</summary>
[Serializable]
public class ServerObjectDocument : ServerObjectBase
{
    static readonly string[] s_documentKeys = { "object_id", "object_type", "deleted_on", "created_on", "updated_on" };

    public string? objectID;
    public string? objectType;
    public long deletedOn;
    public long createdOn;
    public long updatedOn;
    public bool isTempObject;

    /// <summary>
    /// True against a missing or non-document record; false against one that refuses to be overwritten; else
    /// true exactly when this document was updated strictly later.
    /// </summary>
    public override bool IsNewer(ServerObjectBase? serverObjectBase)
    {
        if (serverObjectBase is not ServerObjectDocument other) return true;
        if (other.DisableOverwriteCache()) return false;
        return updatedOn > other.updatedOn;
    }

    /// <summary>Makes this a client-side document with the given id and the type name it is registered under.</summary>
    public override void Initialise(string generatedID)
    {
        isTempObject = true;
        objectID = generatedID;
        objectType = ServerObjectFactory.GetObjectType(GetType());
    }

    public override void AddMappings()
    {
        AddMapping("object_id", nameof(objectID));
        AddMapping("object_type", nameof(objectType));
        AddMapping("deleted_on", nameof(deletedOn));
        AddMapping("created_on", nameof(createdOn));
        AddMapping("updated_on", nameof(updatedOn));
    }

    public override void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays) =>
        ParseResponseForKeys(responseData, s_documentKeys, initEmptyArrays);

    public override string? GetObjectID() => objectID;

    public virtual bool DisableOverwriteCache() => false;
}
