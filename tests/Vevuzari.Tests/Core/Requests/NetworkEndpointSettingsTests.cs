using System.Text;
using VTCore;

namespace VevuzariTests.Core.Requests;

public sealed class NetworkEndpointSettingsTests : IDisposable
{
    readonly NetWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    void WriteFile(string json) => File.WriteAllText(Path.Combine(m_world.DataDir, NetworkEndpointSettings.FILE_NAME), json);

    static Func<string, string?> Environment(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Nothing_is_built_in_so_every_feature_is_off_without_a_file()
    {
        var settings = NetworkEndpointSettings.Load(m_world.DataDir, Environment());
        Assert.Equal("", settings.PublisherServerUrl);
        Assert.Equal("", settings.CurrencyRatesServerUrl);
        Assert.Equal("", settings.ContentServerUrl);
        Assert.Equal("", settings.LocationDataApiKey);
        Assert.Null(settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_COUNTRY));
        Assert.Null(settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_CURRENCY));
    }

    [Fact]
    public void The_file_gives_the_values_and_the_environment_wins_over_it()
    {
        WriteFile("""
            {"publisherServerUrl":"https://publisher.example/","currencyRatesServerUrl":"https://rates.example",
             "contentServerUrl":"http://cdn.example","currencyPassword":"from-file","countryPassword":"country-pass",
             "locationDataApiKey":"key-from-file","unknown":"ignored"}
            """);
        var settings = NetworkEndpointSettings.Load(m_world.DataDir, Environment(
            ("MERIVANE_CURRENCY_PASSWORD", "from-environment"), ("MERIVANE_CONTENT_SERVER_URL", "https://cdn2.example")));

        Assert.Equal("https://publisher.example/", settings.PublisherServerUrl);
        Assert.Equal("https://rates.example", settings.CurrencyRatesServerUrl);
        Assert.Equal("https://cdn2.example", settings.ContentServerUrl);
        Assert.Equal("from-environment", settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_CURRENCY));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("country-pass")), settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_COUNTRY));
        Assert.Equal("key-from-file", settings.LocationDataApiKey);
        Assert.Equal("https://publisher.example/get_country", NetworkEndpointSettings.Join(settings.PublisherServerUrl, "/get_country"));
    }

    [Theory]
    [InlineData("file:///etc/hosts")]
    [InlineData("ftp://files.example")]
    [InlineData("https://user:hunter2@publisher.example")]
    [InlineData("publisher.example")]
    public void An_address_that_is_not_plain_http_or_https_turns_its_feature_off_without_being_logged(string address)
    {
        WriteFile("{\"publisherServerUrl\":\"" + address + "\"}");
        var settings = NetworkEndpointSettings.Load(m_world.DataDir, Environment());
        Assert.Equal("", settings.PublisherServerUrl);
        Assert.Equal(1, m_world.Log.Count("'publisherServerUrl' is not an http or https address"));
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains(address));
    }

    [Fact]
    public void A_damaged_file_keeps_everything_off_and_does_not_echo_its_content()
    {
        WriteFile("{\"countryPassword\":\"leak-me\"");
        var settings = NetworkEndpointSettings.Load(m_world.DataDir, Environment());
        Assert.Null(settings.ResolveCredential(NetworkEndpointSettings.CREDENTIAL_COUNTRY));
        Assert.Equal(1, m_world.Log.Count("network_settings.json is not a JSON object"));
        Assert.DoesNotContain(m_world.Log.Lines, l => l.Contains("leak-me"));
    }

    [Theory]
    [InlineData("publisherServerUrl", "MERIVANE_PUBLISHER_SERVER_URL")]
    [InlineData("locationDataApiKey", "MERIVANE_LOCATION_DATA_API_KEY")]
    public void Environment_names_follow_the_keys(string key, string expected) =>
        Assert.Equal(expected, NetworkEndpointSettings.EnvironmentName(key));

    [Theory]
    [InlineData("password", true)]
    [InlineData("Authorization", true)]
    [InlineData("COOKIE", true)]
    [InlineData("Content-Type", false)]
    [InlineData("Game-Id", false)]
    public void Sensitive_header_names_are_one_case_insensitive_list(string name, bool sensitive) =>
        Assert.Equal(sensitive, NetworkEndpointSettings.IsSensitiveHeader(name));
}
