/*
 * Turns the definitions resource packed with the app into a ParameterDefinitions object, which
 * EventValidator uses until the server answers. Each call loads and parses the resource again,
 * since nothing is kept between calls. Every failure is logged and ends in null, so callers test
 * the result instead of catching.
 */
using System.Text;
using System.Text.Json;
using Merivane.Engine;
using VTCore.Debugging;

namespace VTAnalytics;

/// <summary>Reads the parameter definitions built into the app.</summary>
public class EventValidatorCache
{
    public const string CACHE_RESOURCE_NAME = "EventValidatorCache";
    public const string CACHE_FILE_NAME = "EventValidatorCache.bytes";

    const int Channel = (int)SharedSystems.Systems.ANALYTICS_V2;

    /// <summary>
    /// Built from the resource name without the ".bytes" ending, because this is the path handed to
    /// Resources.Load.
    /// </summary>
    public static string CacheResourcePath => "Configs/" + CACHE_RESOURCE_NAME;

    /// <summary>The same copy's file name; nothing reads it.</summary>
    public static string CacheFilePath => "Configs/" + CACHE_FILE_NAME;

    /// <summary>The built-in definitions, or null when the copy is missing or unreadable.</summary>
    public ParameterDefinitions? LoadCache()
    {
        Debugger.Log("Attempting to load cache from path: " + CacheResourcePath, Channel, Debugger.Colour.WHITE);
        try
        {
            var asset = Resources.Load<TextAsset>(CacheResourcePath);
            if (asset == null)
            {
                Debugger.Error("Cache file not found at path: " + CacheResourcePath);
                return null;
            }
            // The second argument makes malformed UTF-8 throw instead of becoming replacement
            // characters, so damaged bytes reach the general catch below and give null.
            string text = new UTF8Encoding(false, true).GetString(asset.Bytes);
            Debugger.Log("Cache file loaded successfully.", Channel, Debugger.Colour.WHITE);
            return ParameterDefinitions.FromJson(text);
        }
        catch (JsonException e)
        {
            Debugger.Error("JSON deserialization error: " + e.Message);
        }
        catch (Exception e)
        {
            Debugger.Error("Error deserializing cache file: " + e.Message);
        }
        return null;
    }
}
