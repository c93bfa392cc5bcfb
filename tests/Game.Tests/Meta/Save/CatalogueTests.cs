/*
 * Uses reflection to hold the save buckets to the markers on their key constants. MarkedKeys reads
 * the markers of a bucket class and turns each into a MarkedKey, from which the tests derive
 * accessor names and value types. The first test checks that those accessors exist with the right
 * signatures. The second writes a sample through every marked setter of the registered buckets,
 * pauses the manager so that the data reaches disk, compares the file with the expected text and
 * reads the values back in a restarted host.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore.SaveData;

namespace Merivane.Game.Tests.Meta.Save;

/// <summary>
/// The bucket catalogue driven through its own markers: every marked key's accessors exist with the marker's types,
/// write the key they name, and what they write reaches the preference file on disk in the stored form.
/// </summary>
public sealed class CatalogueTests
{
    // The SDK's buckets and the game's; the in-house server module's bucket has no keys and no accessors.
    static readonly Type[] s_allBucketClasses = new[] { typeof(BucketBase).Assembly, typeof(BucketGameplay).Assembly }
        .SelectMany(a => a.GetTypes())
        .Where(t => t.IsSubclassOf(typeof(BucketBase)) && !t.IsAbstract && t != typeof(VTServer.Buckets.ServerBucket))
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    /// <summary>One marked key constant of a bucket class.</summary>
    sealed record MarkedKey(Type Bucket, string Constant, string StoredKey, string Kind, bool Subkey)
    {
        /// <summary>
        /// Builds the accessor name from the constant: PROGRESS_REWARD gives ProgressReward. An
        /// empty part, as two underscores in a row would produce, makes the slice throw.
        /// </summary>
        public string Name => string.Concat(Constant.Split('_').Select(p => p[..1] + p[1..].ToLowerInvariant()));

        /// <summary>
        /// An unknown kind falls through to string here; the first test rejects such kinds
        /// explicitly before it uses the type.
        /// </summary>
        public Type ValueType => Kind switch
        {
            "Int" => typeof(int),
            "Float" => typeof(float),
            "Long" => typeof(long),
            "Bool" => typeof(bool),
            _ => typeof(string),
        };
    }

    /// <summary>
    /// Yields one entry per marker, so a constant without a marker from the save-data namespace,
    /// such as BUCKET_KEY, adds nothing.
    /// </summary>
    static IEnumerable<MarkedKey> MarkedKeys(Type bucket)
    {
        // DeclaredOnly keeps a bucket from reporting constants that belong to its base class.
        foreach (var field in bucket.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            foreach (var attr in field.GetCustomAttributes())
            {
                string name = attr.GetType().Name;
                if (attr.GetType().Namespace != "VTCore.SaveData") continue;
                bool subkey = name.StartsWith("Subkey", StringComparison.Ordinal);
                // The kind is what remains of the marker's class name after its prefix: six
                // characters for Subkey, three otherwise, so SubkeyInt gives Int.
                string kind = name[(subkey ? 6 : 3)..];
                yield return new MarkedKey(bucket, field.Name, (string)field.GetRawConstantValue()!, kind, subkey);
            }
        }
    }

    /// <summary>
    /// Looks up a public static overload by its parameter types and fails the test with the full
    /// signature when there is none.
    /// </summary>
    static MethodInfo Method(Type t, string name, params Type[] args) =>
        t.GetMethod(name, BindingFlags.Public | BindingFlags.Static, args)
        ?? throw new Xunit.Sdk.XunitException($"{t.Name}.{name}({string.Join(", ", args.Select(a => a.Name))}) is missing");

    [Fact]
    public void Every_bucket_class_has_a_constant_key_a_cached_GetBucket_and_the_accessors_its_markers_imply()
    {
        // A fixed count makes an added or lost bucket class visible; whoever adds one has to
        // update it.
        Assert.Equal(26, s_allBucketClasses.Length);
        foreach (var bucket in s_allBucketClasses)
        {
            var instance = (BucketBase)Activator.CreateInstance(bucket)!;
            Assert.Equal(bucket.GetField("BUCKET_KEY")!.GetRawConstantValue(), instance.GetBucketKey());
            Assert.Equal(bucket, Method(bucket, "GetBucket").ReturnType);
            // The cache field must be named after the class in lower case, for example
            // s_bucketgameplay for BucketGameplay.
            Assert.NotNull(bucket.GetField("s_" + bucket.Name.ToLowerInvariant(), BindingFlags.NonPublic | BindingFlags.Static));

            foreach (var key in MarkedKeys(bucket))
            {
                Assert.Contains(key.Kind, new[] { "Int", "Float", "Long", "Bool", "String" });
                Type v = key.ValueType;
                if (key.Subkey)
                {
                    // Subkey accessors take the subkey first and then the default or the new
                    // value; they have no property form, unlike plain keys.
                    Assert.Equal(v, Method(bucket, "Get" + key.Name, typeof(string), v).ReturnType);
                    Method(bucket, "Set" + key.Name, typeof(string), v);
                    if (key.Kind == "Int") Assert.Equal(typeof(int), Method(bucket, "IncrementAndSet" + key.Name, typeof(string), typeof(int)).ReturnType);
                }
                else
                {
                    var property = bucket.GetProperty(key.Name, BindingFlags.Public | BindingFlags.Static);
                    Assert.True(property != null && property.CanRead && property.CanWrite, $"{bucket.Name}.{key.Name} property");
                    Assert.Equal(v, property!.PropertyType);
                    Assert.Equal(v, Method(bucket, "Get" + key.Name, v).ReturnType);
                    Method(bucket, "Set" + key.Name, v);
                    // Only Int keys have an increment accessor, and it must return an int.
                    if (key.Kind == "Int") Assert.Equal(typeof(int), Method(bucket, "IncrementAndSet" + key.Name, typeof(int)).ReturnType);
                }
            }
        }
    }

    /// <summary>A distinct sample per key, and the JSON text it must be stored as.</summary>
    static (object value, string json) Sample(MarkedKey key, int n) => key.Kind switch
    {
        "Int" => (n * 10 + 1, (n * 10 + 1).ToString(CultureInfo.InvariantCulture)),
        "Float" => (n + 0.5f, (n + 0.5f).ToString(CultureInfo.InvariantCulture)),
        "Long" => (1_000_000_000_000L + n, $"\"{1_000_000_000_000L + n}\""),
        "Bool" => (true, "1"),
        _ => ("value " + n, $"\"value {n}\""),
    };

    [Fact]
    public void Every_registered_bucket_reaches_the_preference_file_in_its_stored_form_at_pause_and_reads_back_after_a_restart()
    {
        using var world = new World();
        var market = new GameObject("Market").AddComponent<TestMarket>();
        // This is set before the manager starts, both here and after the restart, so the two runs
        // start alike.
        market.PlatformStore = true;
        var manager = SaveFixture.StartManager(market);
        // Fewer buckets are registered than classes exist; only the registered ones are written
        // and compared below.
        Assert.Equal(24, manager.Buckets.Count);

        var expected = new Dictionary<string, Dictionary<string, string>>();
        var written = new List<(MarkedKey key, string subkey, object value)>();
        int n = 0;
        foreach (var bucket in manager.Buckets)
        {
            var table = expected[bucket.GetBucketKey()] = new Dictionary<string, string>();
            var keys = MarkedKeys(bucket.GetType()).ToList();
            if (keys.Count == 0)
            {
                // A bucket without marked keys still has to reach the file, so it gets a raw
                // integer under a made-up key.
                bucket.SetInt("probe", ++n);
                table["probe"] = n.ToString(CultureInfo.InvariantCulture);
                continue;
            }
            foreach (var key in keys)
            {
                // The counter runs on across buckets, so a number or text saved under the wrong
                // key shows up as a mismatch.
                var (value, json) = Sample(key, ++n);
                string subkey = key.Subkey ? "sub" + n : "";
                if (key.Subkey) Method(key.Bucket, "Set" + key.Name, typeof(string), key.ValueType).Invoke(null, new[] { subkey, value });
                else Method(key.Bucket, "Set" + key.Name, key.ValueType).Invoke(null, new[] { value });
                // The stored name is the key followed directly by the subkey, with nothing between
                // them, so a sample with n = 7 ends in sub7.
                table[key.StoredKey + subkey] = json;
                written.Add((key, subkey, value));
            }
        }

        // The pause is what makes the manager write its buckets out; the file is read only after
        // it.
        manager.DoOnApplicationPause(true);

        var file = SaveFixture.ReadPreferenceFile(world.DataDir);
        foreach (var (bucketKey, table) in expected)
        {
            // The preference value is itself JSON text with a compressed flag, and the bucket's
            // own data has to be unpacked from it.
            string stored = file[bucketKey].GetString()!;
            using var entry = JsonDocument.Parse(stored);
            Assert.True(entry.RootElement.GetProperty("compressed").GetBoolean());
            using var inner = JsonDocument.Parse(SaveFixture.InnerJson(stored));
            var actual = inner.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
            // Raw JSON text is compared, so the quotes around a long and the 1 for true matter,
            // and a key that wasn't written here fails too.
            Assert.Equal(table, actual);
        }
        var cloudFlags = file.Keys.Where(k => k.StartsWith("save_to_server_dirty", StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(new[] { "BUCKET_ADS", "BUCKET_ANALYTICS", "BUCKET_GAME_CORE", "BUCKET_NEW_ANALYTICS", "BUCKET_RATING", "BUCKET_SUBSCRIPTIONS" }
            .Select(k => "save_to_server_dirty" + k), cloudFlags);
        // Each of the six buckets listed above is flagged with 1 as having changes to send to the
        // server; no other bucket has a flag.
        Assert.All(cloudFlags, k => Assert.Equal(1, file[k].GetInt32()));
        Assert.DoesNotContain(file.Keys, k => k.StartsWith("server_version", StringComparison.Ordinal) || k is "BUCKET_MISSION" or "BUCKET_QUESTS" or "BUCKET_SERVER");

        // A new process on the same data folder.
        using (var restarted = new HeadlessHost(new HostOptions { DataDir = world.DataDir }))
        {
            restarted.Start();
            var market2 = new GameObject("Market").AddComponent<TestMarket>();
            market2.PlatformStore = true;
            SaveFixture.StartManager(market2);
            foreach (var (key, subkey, value) in written)
            {
                // No sample equals its type's default, so a value that was lost in the restart
                // would come back as the default and fail the comparison.
                object? read = key.Subkey
                    ? Method(key.Bucket, "Get" + key.Name, typeof(string), key.ValueType).Invoke(null, new[] { subkey, DefaultOf(key) })
                    : key.Bucket.GetProperty(key.Name)!.GetValue(null);
                Assert.Equal(value, read);
            }
            Assert.Equal(expected["BUCKET_GAMEPLAY"]["probe"], BucketGameplay.GetBucket().GetInt("probe").ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Strings default to null, while the value types get their zero value, boxed in the exact type
    /// that the getter's parameter expects.
    /// </summary>
    static object? DefaultOf(MarkedKey key) => key.ValueType == typeof(string) ? null : Activator.CreateInstance(key.ValueType);
}
