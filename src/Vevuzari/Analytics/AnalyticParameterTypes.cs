/*
 * Maps parameter classes to the key and value type under which a record stores a value. A caller
 * asks GetParameterType for a kind by its class; the pool creates the instance on first use and
 * returns the same one afterwards. Kinds hold no changing state, so one instance can serve many
 * records. If two threads ask first at the same moment, two may be built, but the pool keeps one
 * and gives it to both. Named kinds are grouped by value type, while generic kinds build their key
 * from a type word and a position.
 */
using System.Collections.Concurrent;

namespace VTAnalytics;

/// <summary>
/// The vocabulary of the schema pipeline: one small stateless class per wire key, naming the key and the type
/// of value stored under it. Records write through a kind, never through a bare key, so a key is spelt once.
/// </summary>
public static class AnalyticParameterTypes
{
    /// <summary>One parameter kind: its wire key (lower snake case) and the type of its value.</summary>
    public interface BaseParameterType
    {
        /// <summary>
        /// The key is a contract with whatever reads the events. It is not derived from the class
        /// name, so renaming a class leaves stored data alone, while changing the returned string
        /// starts a new key.
        /// </summary>
        string Name();

        /// <summary>
        /// The type is declared, not enforced: this class sees no values and checks none against
        /// it. The method can share its name with System.Type because only types are looked up
        /// where a return type stands.
        /// </summary>
        Type Type();
    }

    // One instance per kind for the whole run; records look kinds up for every value they set.
    static readonly ConcurrentDictionary<Type, BaseParameterType> s_typesPool = new();

    /// <summary>The one shared instance of kind <typeparamref name="T"/>.</summary>
    public static T GetParameterType<T>() where T : class, BaseParameterType, new() =>
        (T)s_typesPool.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>
    /// The positional kind of generic records: "generic_" + type word + "_" + index. The type word is fixed by
    /// <typeparamref name="T"/>: int, string, float or bool, else "unkown" (the collector's spelling).
    /// </summary>
    public class GenericParameter<T> : BaseParameterType
    {
        /// <summary>
        /// Fixed at construction, so a pooled instance keeps one key for the whole run.
        /// </summary>
        readonly int m_index;
        /// <summary>
        /// Worked out once in the constructor, which leaves Name with nothing but joining strings.
        /// </summary>
        readonly string m_typeWord;

        /// <summary>
        /// Takes the index as given; the numbered subclasses below pass 0 to 4. With no
        /// parameterless constructor, this class cannot meet the new() constraint of
        /// GetParameterType, so the pool is reached through those subclasses.
        /// </summary>
        public GenericParameter(int index)
        {
            m_index = index;
            // Compares exact types, so whatever is not listed takes the last word: long and double
            // do, and so does int?, which is a different type from int. The test is on T, not on
            // the runtime type of a value.
            m_typeWord = typeof(T) == typeof(int) ? "int"
                : typeof(T) == typeof(string) ? "string"
                : typeof(T) == typeof(float) ? "float"
                : typeof(T) == typeof(bool) ? "bool"
                : "unkown";
        }

        public int Index => m_index;

        /// <summary>
        /// GenericParameter2&lt;float&gt;, for example, gives generic_float_2. The invariant
        /// culture keeps the number's text the same under any regional setting.
        /// </summary>
        public string Name() => "generic_" + m_typeWord + "_" + m_index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Gives the real type even where the key has the fallback word: for double this returns
        /// double, though Name contains "unkown".
        /// </summary>
        public Type Type() => typeof(T);
    }

    /// <summary>
    /// The parameterless constructor is what lets the pool create it. The pool is keyed by closed
    /// type, so GenericParameter0&lt;int&gt; and GenericParameter0&lt;string&gt; are two instances
    /// with two keys, generic_int_0 and generic_string_0.
    /// </summary>
    public sealed class GenericParameter0<T> : GenericParameter<T> { public GenericParameter0() : base(0) { } }
    /// <summary>
    /// The position is part of the class, so a record can hold several generic values of one type:
    /// an int here goes to generic_int_1 and leaves generic_int_0 alone.
    /// </summary>
    public sealed class GenericParameter1<T> : GenericParameter<T> { public GenericParameter1() : base(1) { } }
    /// <summary>
    /// Positions are independent of each other: a bool here gives generic_bool_2 whether or not
    /// positions 0 and 1 are used.
    /// </summary>
    public sealed class GenericParameter2<T> : GenericParameter<T> { public GenericParameter2() : base(2) { } }
    public sealed class GenericParameter3<T> : GenericParameter<T> { public GenericParameter3() : base(3) { } }
    /// <summary>
    /// The highest position defined here. A further one needs its own class passing its own index,
    /// since the pool cannot hand over a constructor argument.
    /// </summary>
    public sealed class GenericParameter4<T> : GenericParameter<T> { public GenericParameter4() : base(4) { } }

    // ---- string --------------------------------------------------------------------------------------

    public sealed class AppActionBody : BaseParameterType { public string Name() => "app_action_body"; public Type Type() => typeof(string); }
    /// <summary>
    /// Contexts have a key per subject: this one, app_ad_context, app_iap_context and
    /// game_stage_context are separate slots, so one record can carry several.
    /// </summary>
    public sealed class AppActionContext : BaseParameterType { public string Name() => "app_action_context"; public Type Type() => typeof(string); }
    public sealed class AppActionID : BaseParameterType { public string Name() => "app_action_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Text, like the body, context and id of an action. The numeric side has its own kinds:
    /// AppActionValue as int and AppActionDuration as long.
    /// </summary>
    public sealed class AppActionType : BaseParameterType { public string Name() => "app_action_type"; public Type Type() => typeof(string); }
    /// <summary>
    /// Keys are literals, so acronyms are split by hand: ABGroup becomes ab_group.
    /// </summary>
    public sealed class AppAdABGroup : BaseParameterType { public string Name() => "app_ad_ab_group"; public Type Type() => typeof(string); }
    /// <summary>
    /// Gives the name alone; the amount is AppAdCompetitorBestBid, a double under its own key, so a
    /// record needs both to say who bid what.
    /// </summary>
    public sealed class AppAdCompetitorBestMediatorName : BaseParameterType { public string Name() => "app_ad_competitor_best_mediator_name"; public Type Type() => typeof(string); }
    /// <summary>
    /// The key drops the word All from the class name; search stored data for
    /// app_ad_competitors_auction_result_json. The value is one string, so a structure must be
    /// serialised before it is set.
    /// </summary>
    public sealed class AppAdAllCompetitorsAuctionResultJson : BaseParameterType { public string Name() => "app_ad_competitors_auction_result_json"; public Type Type() => typeof(string); }
    public sealed class AppAdContext : BaseParameterType { public string Name() => "app_ad_context"; public Type Type() => typeof(string); }
    public sealed class AppAdCountry : BaseParameterType { public string Name() => "app_ad_country"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdCurrency : BaseParameterType { public string Name() => "app_ad_currency"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdData : BaseParameterType { public string Name() => "app_ad_data"; public Type Type() => typeof(string); }
    public sealed class AppAdGroupID : BaseParameterType { public string Name() => "app_ad_group_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdGroupName : BaseParameterType { public string Name() => "app_ad_group_name"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdGroupType : BaseParameterType { public string Name() => "app_ad_group_type"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Several ad ids live side by side and are not interchangeable: app_ad_id here, then
    /// app_ad_unique_id, app_ad_unit_id and app_ad_network_placement_id. As strings they all look
    /// alike to the compiler.
    /// </summary>
    public sealed class AppAdID : BaseParameterType { public string Name() => "app_ad_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Close in name to AppAdImpressionsCount, but that is an int with the plural in its key, while
    /// this is a text id.
    /// </summary>
    public sealed class AppAdImpressionID : BaseParameterType { public string Name() => "app_ad_impression_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdLocation : BaseParameterType { public string Name() => "app_ad_location"; public Type Type() => typeof(string); }
    /// <summary>
    /// Network and provider have separate keys, app_ad_network_name and app_ad_provider; setting
    /// one does not fill the other.
    /// </summary>
    public sealed class AppAdNetworkName : BaseParameterType { public string Name() => "app_ad_network_name"; public Type Type() => typeof(string); }
    public sealed class AppAdNetworkPlacementID : BaseParameterType { public string Name() => "app_ad_network_placement_id"; public Type Type() => typeof(string); }
    public sealed class AppAdPrecision : BaseParameterType { public string Name() => "app_ad_precision"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAdProvider : BaseParameterType { public string Name() => "app_ad_provider"; public Type Type() => typeof(string); }
    /// <summary>
    /// A rejection has two cause keys, one ending in mediator and one in system, so both causes can
    /// stand in a record without overwriting each other.
    /// </summary>
    public sealed class AppAdRejectionCauseMediator : BaseParameterType { public string Name() => "app_ad_rejection_cause_mediator"; public Type Type() => typeof(string); }
    public sealed class AppAdRejectionCauseSystem : BaseParameterType { public string Name() => "app_ad_rejection_cause_system"; public Type Type() => typeof(string); }
    /// <summary>
    /// A segment's name within the ad keys; the segment id is GameSegmentId, under game_segment_id.
    /// </summary>
    public sealed class AppAdSegmentName : BaseParameterType { public string Name() => "app_ad_segment_name"; public Type Type() => typeof(string); }
    /// <summary>
    /// Not the same slot as AppAdUnitFormat, which belongs to the app_ad_unit_ keys together with
    /// the unit's id and name.
    /// </summary>
    public sealed class AppAdType : BaseParameterType { public string Name() => "app_ad_type"; public Type Type() => typeof(string); }
    public sealed class AppAdUniqueID : BaseParameterType { public string Name() => "app_ad_unique_id"; public Type Type() => typeof(string); }
    public sealed class AppAdUnitFormat : BaseParameterType { public string Name() => "app_ad_unit_format"; public Type Type() => typeof(string); }
    public sealed class AppAdUnitID : BaseParameterType { public string Name() => "app_ad_unit_id"; public Type Type() => typeof(string); }
    public sealed class AppAdUnitName : BaseParameterType { public string Name() => "app_ad_unit_name"; public Type Type() => typeof(string); }
    public sealed class AppAdVersion : BaseParameterType { public string Name() => "app_ad_version"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Here adgroup is one word in the key, while AppAdGroupID writes ad_group with an underscore.
    /// The app_af_ prefix marks a family of its own.
    /// </summary>
    public sealed class AppAFAdgroupID : BaseParameterType { public string Name() => "app_af_adgroup_id"; public Type Type() => typeof(string); }
    public sealed class AppAFAdset : BaseParameterType { public string Name() => "app_af_adset"; public Type Type() => typeof(string); }
    /// <summary>
    /// The vocabulary has a second adset id, XpromoAdsetID, stored as xpromo_adset_id.
    /// </summary>
    public sealed class AppAFAdsetID : BaseParameterType { public string Name() => "app_af_adset_id"; public Type Type() => typeof(string); }
    public sealed class AppAFCampaign : BaseParameterType { public string Name() => "app_af_campaign"; public Type Type() => typeof(string); }
    /// <summary>
    /// Differs from AppCampaignID by the af part alone: app_af_campaign_id against app_campaign_id.
    /// Both are strings, so a mix-up compiles.
    /// </summary>
    public sealed class AppAFCampaignID : BaseParameterType { public string Name() => "app_af_campaign_id"; public Type Type() => typeof(string); }
    public sealed class AppAFMediaSource : BaseParameterType { public string Name() => "app_af_media_source"; public Type Type() => typeof(string); }
    /// <summary>
    /// The key ends in siteid without an inner underscore, unlike the campaign and adset ids of the
    /// same family.
    /// </summary>
    public sealed class AppAFSiteID : BaseParameterType { public string Name() => "app_af_siteid"; public Type Type() => typeof(string); }
    /// <summary>
    /// Text, like the app_af_ kinds above it; the family's click and install times are longs and
    /// stand in the long section.
    /// </summary>
    public sealed class AppAFStatus : BaseParameterType { public string Name() => "app_af_status"; public Type Type() => typeof(string); }
    /// <summary>
    /// Context and type of an attribution are text; its numbers are AppAttributionValue, an int,
    /// and AppAttributionCummulative, a float.
    /// </summary>
    public sealed class AppAttributionContext : BaseParameterType { public string Name() => "app_attribution_context"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppAttributionType : BaseParameterType { public string Name() => "app_attribution_type"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppCampaignID : BaseParameterType { public string Name() => "app_campaign_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppCampaignType : BaseParameterType { public string Name() => "app_campaign_type"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppCreativeID : BaseParameterType { public string Name() => "app_creative_id"; public Type Type() => typeof(string); }
    public sealed class AppCreativeStageType : BaseParameterType { public string Name() => "app_creative_stage_type"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppCreativeStageUrl : BaseParameterType { public string Name() => "app_creative_stage_url"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppCreativeTargetGameID : BaseParameterType { public string Name() => "app_creative_target_game_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    public sealed class AppIAPContext : BaseParameterType { public string Name() => "app_iap_context"; public Type Type() => typeof(string); }
    /// <summary>
    /// The price travels separately as a float under app_iap_price and carries no currency itself,
    /// so an amount without this kind cannot be interpreted.
    /// </summary>
    public sealed class AppIAPCurrency : BaseParameterType { public string Name() => "app_iap_currency"; public Type Type() => typeof(string); }
    /// <summary>
    /// Text, whereas AppTransactionID is a long; the two are separate keys and types.
    /// </summary>
    public sealed class AppIAPID : BaseParameterType { public string Name() => "app_iap_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Stored as app_install_id, whereas an AnalyticEvent sends its install id as install_id. A
    /// search across both pipelines needs both spellings.
    /// </summary>
    public sealed class AppInstallID : BaseParameterType { public string Name() => "app_install_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Uses the same key as the session parameter of AnalyticEvent. GameSessionID and
    /// GameSegmentedSessionID are further session ids with keys of their own.
    /// </summary>
    public sealed class AppSessionID : BaseParameterType { public string Name() => "app_session_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Class and key share one word only: the value is stored as bundle_id, with neither the game
    /// prefix nor the word name.
    /// </summary>
    public sealed class GameBundleName : BaseParameterType { public string Name() => "bundle_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Declared as a string, so structured data must be turned into text before it is set.
    /// </summary>
    public sealed class EventData : BaseParameterType { public string Name() => "event_data"; public Type Type() => typeof(string); }
    /// <summary>
    /// Part of the event_info_ family, which spans three sections: this type is text, the timezone
    /// offset an int, and the created and submitted times are longs.
    /// </summary>
    public sealed class EventInfoType : BaseParameterType { public string Name() => "event_info_type"; public Type Type() => typeof(string); }
    /// <summary>
    /// The class says Joint but the key says join, so search for both spellings when tracing a
    /// value from code to stored data.
    /// </summary>
    public sealed class EventJointID : BaseParameterType { public string Name() => "event_join_id"; public Type Type() => typeof(string); }
    public sealed class GameAdmobID : BaseParameterType { public string Name() => "game_admob_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Advertiser id and vendor id are two kinds, this one and GameVendorID, so a record can hold
    /// either or both.
    /// </summary>
    public sealed class GameAdvertiserID : BaseParameterType { public string Name() => "game_advertiser_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// AppsFlyer counts as one word in the key, with no underscore at the inner capital.
    /// </summary>
    public sealed class GameAppsFlyerID : BaseParameterType { public string Name() => "game_appsflyer_id"; public Type Type() => typeof(string); }
    public sealed class GameBackend : BaseParameterType { public string Name() => "game_backend"; public Type Type() => typeof(string); }
    /// <summary>
    /// A string in spite of its past-tense name, so it is not set as a yes or no the way
    /// GamePopupShown is.
    /// </summary>
    public sealed class GameButtonClicked : BaseParameterType { public string Name() => "game_button_clicked"; public Type Type() => typeof(string); }
    /// <summary>
    /// Context, method and type describe a currency change in text; the amounts are
    /// GameCurrencyCredited, an int, and GameCurrencyAdjustment and GameCurrencyBalance, both long.
    /// </summary>
    public sealed class GameCurrencyContext : BaseParameterType { public string Name() => "game_currency_context"; public Type Type() => typeof(string); }
    public sealed class GameCurrencyMethod : BaseParameterType { public string Name() => "game_currency_method"; public Type Type() => typeof(string); }
    public sealed class GameCurrencyType : BaseParameterType { public string Name() => "game_currency_type"; public Type Type() => typeof(string); }
    /// <summary>
    /// The text kinds of the game_device_ family stand here; memory, disk and screen figures share
    /// the prefix but are in the int and float sections.
    /// </summary>
    public sealed class GameDeviceCountry : BaseParameterType { public string Name() => "game_device_country"; public Type Type() => typeof(string); }
    public sealed class GameDeviceModel : BaseParameterType { public string Name() => "game_device_model"; public Type Type() => typeof(string); }
    public sealed class GameDeviceOS : BaseParameterType { public string Name() => "game_device_os"; public Type Type() => typeof(string); }
    /// <summary>
    /// Stored as game_device_platform, while AnalyticEvent writes device_platform; a query over
    /// both pipelines must allow for both keys.
    /// </summary>
    public sealed class GameDevicePlatform : BaseParameterType { public string Name() => "game_device_platform"; public Type Type() => typeof(string); }
    public sealed class GameDeviceProcessorType : BaseParameterType { public string Name() => "game_device_processor_type"; public Type Type() => typeof(string); }
    public sealed class GameDeviceType : BaseParameterType { public string Name() => "game_device_type"; public Type Type() => typeof(string); }
    /// <summary>
    /// A string, so a dotted version such as 14.2.1 fits, which no numeric type could hold.
    /// </summary>
    public sealed class GameDeviceVersion : BaseParameterType { public string Name() => "game_device_version"; public Type Type() => typeof(string); }
    public sealed class GameInfoID : BaseParameterType { public string Name() => "game_info_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Context and type of an item are text; the amount is GameItemValue, an int.
    /// </summary>
    public sealed class GameItemContext : BaseParameterType { public string Name() => "game_item_context"; public Type Type() => typeof(string); }
    public sealed class GameItemType : BaseParameterType { public string Name() => "game_item_type"; public Type Type() => typeof(string); }
    /// <summary>
    /// Levels and stages are different families, game_level_ here and game_stage_ further down; a
    /// value set under one does not appear under the other.
    /// </summary>
    public sealed class GameLevelContext : BaseParameterType { public string Name() => "game_level_context"; public Type Type() => typeof(string); }
    public sealed class GameLevelID : BaseParameterType { public string Name() => "game_level_id"; public Type Type() => typeof(string); }
    public sealed class GameLevelType : BaseParameterType { public string Name() => "game_level_type"; public Type Type() => typeof(string); }
    public sealed class GameMLName : BaseParameterType { public string Name() => "game_ml_name"; public Type Type() => typeof(string); }
    public sealed class GameMLQuestion : BaseParameterType { public string Name() => "game_ml_question"; public Type Type() => typeof(string); }
    public sealed class GameMLTreatmentGroup : BaseParameterType { public string Name() => "game_ml_treatment_group"; public Type Type() => typeof(string); }
    /// <summary>
    /// Unlike AppActionValue, GameItemValue or GameStageValue, which are ints, this value is text.
    /// A number must be formatted first, with a fixed culture if it is to read the same from every
    /// device.
    /// </summary>
    public sealed class GameMLValue : BaseParameterType { public string Name() => "game_ml_value"; public Type Type() => typeof(string); }
    public sealed class GamePlayerID : BaseParameterType { public string Name() => "game_player_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Spelt Id where the neighbouring classes use ID, which matters when naming it in code; the
    /// key has the usual _id ending.
    /// </summary>
    public sealed class GameSegmentId : BaseParameterType { public string Name() => "game_segment_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Differs from GameSessionID by the word segmented in the key. Both are strings, so the
    /// compiler cannot catch a swap.
    /// </summary>
    public sealed class GameSegmentedSessionID : BaseParameterType { public string Name() => "game_segmented_session_id"; public Type Type() => typeof(string); }
    public sealed class GameSessionID : BaseParameterType { public string Name() => "game_session_id"; public Type Type() => typeof(string); }
    public sealed class GameStageContext : BaseParameterType { public string Name() => "game_stage_context"; public Type Type() => typeof(string); }
    /// <summary>
    /// Stages have two parallel object families, env_object here and player_object below. In both,
    /// id and type are text while count, damage and health are ints.
    /// </summary>
    public sealed class GameStageEnvObjectID : BaseParameterType { public string Name() => "game_stage_env_object_id"; public Type Type() => typeof(string); }
    public sealed class GameStageEnvObjectType : BaseParameterType { public string Name() => "game_stage_env_object_type"; public Type Type() => typeof(string); }
    public sealed class GameStageID : BaseParameterType { public string Name() => "game_stage_id"; public Type Type() => typeof(string); }
    public sealed class GameStageItem : BaseParameterType { public string Name() => "game_stage_item"; public Type Type() => typeof(string); }
    /// <summary>
    /// A string and not a bool, so it can tell more than two results apart.
    /// </summary>
    public sealed class GameStageOutcome : BaseParameterType { public string Name() => "game_stage_outcome"; public Type Type() => typeof(string); }
    public sealed class GameStagePlayerObjectID : BaseParameterType { public string Name() => "game_stage_player_object_id"; public Type Type() => typeof(string); }
    public sealed class GameStagePlayerObjectType : BaseParameterType { public string Name() => "game_stage_player_object_type"; public Type Type() => typeof(string); }
    public sealed class GameStageRewardID : BaseParameterType { public string Name() => "game_stage_reward_id"; public Type Type() => typeof(string); }
    public sealed class GameStageRewardType : BaseParameterType { public string Name() => "game_stage_reward_type"; public Type Type() => typeof(string); }
    public sealed class GameStageType : BaseParameterType { public string Name() => "game_stage_type"; public Type Type() => typeof(string); }
    public sealed class GameVendorID : BaseParameterType { public string Name() => "game_vendor_id"; public Type Type() => typeof(string); }
    /// <summary>
    /// Has no app_ or game_ prefix, nor has install_name; app_install_id, by contrast, does carry
    /// one.
    /// </summary>
    public sealed class InstallMode : BaseParameterType { public string Name() => "install_mode"; public Type Type() => typeof(string); }
    public sealed class InstallName : BaseParameterType { public string Name() => "install_name"; public Type Type() => typeof(string); }
    public sealed class VantoroSdkVersion : BaseParameterType { public string Name() => "vantoro_sdk_version"; public Type Type() => typeof(string); }
    /// <summary>
    /// The kind itself sets no length limit and checks none.
    /// </summary>
    public sealed class VeryLongString : BaseParameterType { public string Name() => "very_long_string"; public Type Type() => typeof(string); }
    public sealed class XpromoAdsetID : BaseParameterType { public string Name() => "xpromo_adset_id"; public Type Type() => typeof(string); } // written by no record; kept in the vocabulary

    // ---- int -----------------------------------------------------------------------------------------

    public sealed class AppActionValue : BaseParameterType { public string Name() => "app_action_value"; public Type Type() => typeof(int); }
    /// <summary>
    /// An int, though the id, name and type of an ad group are strings.
    /// </summary>
    public sealed class AppAdGroupPriority : BaseParameterType { public string Name() => "app_ad_group_priority"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    public sealed class AppAdImpressionsCount : BaseParameterType { public string Name() => "app_ad_impressions_count"; public Type Type() => typeof(int); }
    public sealed class AppAdPartitionIndex : BaseParameterType { public string Name() => "app_ad_partition_index"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    public sealed class AppAdStackCount : BaseParameterType { public string Name() => "app_ad_stack_count"; public Type Type() => typeof(int); }
    public sealed class AppAdStageIndex : BaseParameterType { public string Name() => "app_ad_stage_index"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Takes whole numbers; ad amounts with decimals have kinds of their own, such as AppAdBid as
    /// float and AppAdPublisherRevenue as double.
    /// </summary>
    public sealed class AppAdValue : BaseParameterType { public string Name() => "app_ad_value"; public Type Type() => typeof(int); }
    public sealed class AppAttributionValue : BaseParameterType { public string Name() => "app_attribution_value"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    public sealed class AppCampaignImpressionIndex : BaseParameterType { public string Name() => "app_campaign_impression_index"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    /// <summary>
    /// An int is signed, so offsets behind UTC can be negative. The unit is not stated here, so a
    /// new setter must match the one already in use.
    /// </summary>
    public sealed class EventInfoTimezoneOffset : BaseParameterType { public string Name() => "event_info_timezone_offset"; public Type Type() => typeof(int); }
    public sealed class GameBootCount : BaseParameterType { public string Name() => "game_boot_count"; public Type Type() => typeof(int); }
    /// <summary>
    /// Narrower than GameCurrencyAdjustment and GameCurrencyBalance, which are long: the declared
    /// type ends at 2,147,483,647.
    /// </summary>
    public sealed class GameCurrencyCredited : BaseParameterType { public string Name() => "game_currency_credited"; public Type Type() => typeof(int); }
    /// <summary>
    /// An int ends at 2,147,483,647, which counted in bytes is just under 2 GiB. Larger disks fit
    /// only in a coarser unit, so the conversion has to happen before the value is set.
    /// </summary>
    public sealed class GameDeviceAvailableDiskSpace : BaseParameterType { public string Name() => "game_device_available_disk_space"; public Type Type() => typeof(int); }
    /// <summary>
    /// Available RAM and system memory are separate keys. Neither kind states a unit, so they can
    /// be compared only if their setters agree on one.
    /// </summary>
    public sealed class GameDeviceAvailableRAM : BaseParameterType { public string Name() => "game_device_available_ram"; public Type Type() => typeof(int); }
    /// <summary>
    /// Screen data is split by type: DPI, height and width are ints, while GameDeviceScreenSize is
    /// a float.
    /// </summary>
    public sealed class GameDeviceScreenDPI : BaseParameterType { public string Name() => "game_device_screen_dpi"; public Type Type() => typeof(int); }
    public sealed class GameDeviceScreenHeight : BaseParameterType { public string Name() => "game_device_screen_height"; public Type Type() => typeof(int); }
    public sealed class GameDeviceScreenWidth : BaseParameterType { public string Name() => "game_device_screen_width"; public Type Type() => typeof(int); }
    public sealed class GameDeviceSystemMemory : BaseParameterType { public string Name() => "game_device_system_memory"; public Type Type() => typeof(int); }
    public sealed class GameItemValue : BaseParameterType { public string Name() => "game_item_value"; public Type Type() => typeof(int); }
    public sealed class GameLevelValue : BaseParameterType { public string Name() => "game_level_value"; public Type Type() => typeof(int); }
    public sealed class GameStageBalance : BaseParameterType { public string Name() => "game_stage_balance"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    public sealed class GameStageCount : BaseParameterType { public string Name() => "game_stage_count"; public Type Type() => typeof(int); }
    public sealed class GameStageEnvObjectCount : BaseParameterType { public string Name() => "game_stage_env_object_count"; public Type Type() => typeof(int); }
    /// <summary>
    /// Damage and health are whole numbers for environment and player objects alike, so fractions
    /// must be rounded before they are set.
    /// </summary>
    public sealed class GameStageEnvObjectDamage : BaseParameterType { public string Name() => "game_stage_env_object_damage"; public Type Type() => typeof(int); }
    public sealed class GameStageEnvObjectHealth : BaseParameterType { public string Name() => "game_stage_env_object_health"; public Type Type() => typeof(int); }
    public sealed class GameStagePlayerObjectCount : BaseParameterType { public string Name() => "game_stage_player_object_count"; public Type Type() => typeof(int); }
    public sealed class GameStagePlayerObjectDamage : BaseParameterType { public string Name() => "game_stage_player_object_damage"; public Type Type() => typeof(int); } // written by no record; kept in the vocabulary
    public sealed class GameStagePlayerObjectHealth : BaseParameterType { public string Name() => "game_stage_player_object_health"; public Type Type() => typeof(int); }
    /// <summary>
    /// An int, while the distance and progression of a stage are floats; a position cannot hold a
    /// fraction.
    /// </summary>
    public sealed class GameStagePosition : BaseParameterType { public string Name() => "game_stage_position"; public Type Type() => typeof(int); }
    public sealed class GameStageScore : BaseParameterType { public string Name() => "game_stage_score"; public Type Type() => typeof(int); }
    /// <summary>
    /// Score, value, count and balance of a stage are separate keys of one type, so a swap between
    /// them compiles; check the class name when adding one.
    /// </summary>
    public sealed class GameStageValue : BaseParameterType { public string Name() => "game_stage_value"; public Type Type() => typeof(int); }

    // ---- long ----------------------------------------------------------------------------------------

    public sealed class AppActionDuration : BaseParameterType { public string Name() => "app_action_duration"; public Type Type() => typeof(long); }
    /// <summary>
    /// Both this and AppAdTime are long, and neither kind states a unit; keep to the one the
    /// existing setters use.
    /// </summary>
    public sealed class AppAdLoadTime : BaseParameterType { public string Name() => "app_ad_load_time"; public Type Type() => typeof(long); }
    public sealed class AppAdTime : BaseParameterType { public string Name() => "app_ad_time"; public Type Type() => typeof(long); }
    /// <summary>
    /// Click and install times are numbers while the rest of the app_af_ family is text, so a time
    /// received as a string must be parsed first.
    /// </summary>
    public sealed class AppAFClickTime : BaseParameterType { public string Name() => "app_af_click_time"; public Type Type() => typeof(long); }
    public sealed class AppAFInstallTime : BaseParameterType { public string Name() => "app_af_install_time"; public Type Type() => typeof(long); }
    /// <summary>
    /// A long leaves room for a running total in a fine unit: counted in milliseconds, an int would
    /// run out after about 24.8 days.
    /// </summary>
    public sealed class AppPlayTime : BaseParameterType { public string Name() => "app_play_time"; public Type Type() => typeof(long); }
    /// <summary>
    /// A number, unlike the ad, campaign and player ids, which are strings.
    /// </summary>
    public sealed class AppTransactionID : BaseParameterType { public string Name() => "app_transaction_id"; public Type Type() => typeof(long); } // written by no record; kept in the vocabulary
    /// <summary>
    /// A long has room for epoch milliseconds, the unit AnalyticEvent uses for its creation times;
    /// such values exceed a trillion, while an int ends near 2.1 billion.
    /// </summary>
    public sealed class EventInfoCreated : BaseParameterType { public string Name() => "event_info_created"; public Type Type() => typeof(long); }
    /// <summary>
    /// Has its own key, so a network time can stand beside the value under event_info_created
    /// without overwriting it.
    /// </summary>
    public sealed class EventInfoCreatedNTP : BaseParameterType { public string Name() => "event_info_created_ntp"; public Type Type() => typeof(long); }
    /// <summary>
    /// Given the same clock and unit, subtracting the creation time gives the wait before
    /// submission: created at 1,000 and submitted at 4,500 is a wait of 3,500.
    /// </summary>
    public sealed class EventInfoSubmitted : BaseParameterType { public string Name() => "event_info_submitted"; public Type Type() => typeof(long); }
    /// <summary>
    /// Signed, so the type can express a loss as well as a gain.
    /// </summary>
    public sealed class GameCurrencyAdjustment : BaseParameterType { public string Name() => "game_currency_adjustment"; public Type Type() => typeof(long); }
    public sealed class GameCurrencyBalance : BaseParameterType { public string Name() => "game_currency_balance"; public Type Type() => typeof(long); }
    /// <summary>
    /// A long, whereas GameSettingsDuration and GameLoadDuration are floats; do not assume that the
    /// three share a unit.
    /// </summary>
    public sealed class GameStageDuration : BaseParameterType { public string Name() => "game_stage_duration"; public Type Type() => typeof(long); }

    // ---- float ---------------------------------------------------------------------------------------

    public sealed class AppAdBid : BaseParameterType { public string Name() => "app_ad_bid_usd"; public Type Type() => typeof(float); }
    /// <summary>
    /// Spelt with a double m in class and key alike, so stored data must be searched by that
    /// spelling.
    /// </summary>
    public sealed class AppAttributionCummulative : BaseParameterType { public string Name() => "app_attribution_cummulative"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    /// <summary>
    /// The key names no currency, while AppAdBid is stored as app_ad_bid_usd.
    /// </summary>
    public sealed class AppCampaignBid : BaseParameterType { public string Name() => "app_campaign_bid"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Campaign and user each have an LTV key, app_campaign_ltv and app_user_ltv, both float.
    /// </summary>
    public sealed class AppCampaignLTV : BaseParameterType { public string Name() => "app_campaign_ltv"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    public sealed class AppCampaignMinBid : BaseParameterType { public string Name() => "app_campaign_min_bid"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    public sealed class AppCampaignProbability : BaseParameterType { public string Name() => "app_campaign_probability"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    public sealed class AppFrameRate : BaseParameterType { public string Name() => "app_frame_rate"; public Type Type() => typeof(float); }
    /// <summary>
    /// A float carries about seven significant digits: 123456.78 is held as 123456.78125, so sums
    /// over many prices are better done in a wider type.
    /// </summary>
    public sealed class AppIAPPrice : BaseParameterType { public string Name() => "app_iap_price"; public Type Type() => typeof(float); }
    public sealed class AppUserLTV : BaseParameterType { public string Name() => "app_user_ltv"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    public sealed class GameDeviceNetworkBandwidth : BaseParameterType { public string Name() => "game_device_network_bandwidth"; public Type Type() => typeof(float); }
    public sealed class GameDeviceScreenSize : BaseParameterType { public string Name() => "game_device_screen_size"; public Type Type() => typeof(float); }
    public sealed class GameLoadDuration : BaseParameterType { public string Name() => "game_load_duration"; public Type Type() => typeof(float); } // written by no record; kept in the vocabulary
    public sealed class GameSettingsDuration : BaseParameterType { public string Name() => "game_settings_duration"; public Type Type() => typeof(float); }
    public sealed class GameStageDistance : BaseParameterType { public string Name() => "game_stage_distance"; public Type Type() => typeof(float); }
    /// <summary>
    /// No scale is fixed here: 0.5 and 50 could both mean halfway, so a new setter must follow the
    /// scale already in use.
    /// </summary>
    public sealed class GameStageProgression : BaseParameterType { public string Name() => "game_stage_progression"; public Type Type() => typeof(float); }

    // ---- double --------------------------------------------------------------------------------------

    public sealed class AppAdCompetitorBestBid : BaseParameterType { public string Name() => "app_ad_competitor_best_bid"; public Type Type() => typeof(double); }
    /// <summary>
    /// A double keeps small additions to a large total: at 100,000 a float has steps of about
    /// 0.008, so adding 0.001 to it would change nothing.
    /// </summary>
    public sealed class AppAdLifetimeRevenue : BaseParameterType { public string Name() => "app_ad_lifetime_revenue"; public Type Type() => typeof(double); }
    /// <summary>
    /// A double, whereas GameStageScore is an int; the two scores are unrelated keys.
    /// </summary>
    public sealed class AppAdPlayerScore : BaseParameterType { public string Name() => "app_ad_player_score"; public Type Type() => typeof(double); }
    public sealed class AppAdPublisherRevenue : BaseParameterType { public string Name() => "app_ad_publisher_revenue"; public Type Type() => typeof(double); }
    /// <summary>
    /// The same type as the best competing bid and the revenues, so comparing them needs no
    /// narrowing.
    /// </summary>
    public sealed class AppAdThresholdValue : BaseParameterType { public string Name() => "app_ad_threshold_value"; public Type Type() => typeof(double); }
    /// <summary>
    /// Lacks the app_ad_ prefix and is a double where AppAdBid is a float. Compare the two with a
    /// tolerance, since 0.1 as a float does not equal 0.1 as a double.
    /// </summary>
    public sealed class MediatorBid : BaseParameterType { public string Name() => "mediator_bid"; public Type Type() => typeof(double); } // written by no record; kept in the vocabulary

    // ---- bool ----------------------------------------------------------------------------------------

    public sealed class AppActionAccepted : BaseParameterType { public string Name() => "app_action_accepted"; public Type Type() => typeof(bool); }
    /// <summary>
    /// A flag apart from AppActionAccepted, so a record can show an action that was accepted but
    /// not verified.
    /// </summary>
    public sealed class AppActionVerified : BaseParameterType { public string Name() => "app_action_verified"; public Type Type() => typeof(bool); }
    /// <summary>
    /// The sense is negative: true means no fill, false means there was one.
    /// </summary>
    public sealed class AppAdNoFill : BaseParameterType { public string Name() => "app_ad_no_fill"; public Type Type() => typeof(bool); }
    public sealed class AppAdSimulation : BaseParameterType { public string Name() => "app_ad_simulation"; public Type Type() => typeof(bool); }
    public sealed class AppIAPRestore : BaseParameterType { public string Name() => "app_iap_restore"; public Type Type() => typeof(bool); }
    public sealed class GamePopupShown : BaseParameterType { public string Name() => "game_popup_shown"; public Type Type() => typeof(bool); }
    public sealed class GameReinstall : BaseParameterType { public string Name() => "game_reinstall"; public Type Type() => typeof(bool); } // written by no record; kept in the vocabulary
    /// <summary>
    /// Separate from GameSettingsDuration, so a record can give a duration even when this flag is
    /// false.
    /// </summary>
    public sealed class GameSettingsReceived : BaseParameterType { public string Name() => "game_settings_received"; public Type Type() => typeof(bool); }
    /// <summary>
    /// A bool among stage kinds that are text or numbers. It does not say which reward is meant;
    /// GameStageRewardID and GameStageRewardType carry that.
    /// </summary>
    public sealed class GameStageRewardUsed : BaseParameterType { public string Name() => "game_stage_reward_used"; public Type Type() => typeof(bool); }
}
