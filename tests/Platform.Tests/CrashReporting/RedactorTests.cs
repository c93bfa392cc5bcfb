/*
 * Pins down what the redactor masks, as pairs of input and exact output. Redact searches free text
 * for credential names followed by a value, while RedactKeyValue also goes by the key's name.
 */
using Merivane.Platform.CrashReporting;

namespace Merivane.Platform.Tests.CrashReporting;

public class RedactorTests
{
    /// <summary>
    /// An unquoted value ends at a space, comma, semicolon or ampersand, so level=3 after
    /// api_key=K1 survives. A quoted value goes whole, with its spaces and escaped quotes, and a
    /// bare JSON number becomes a quoted mask so that the JSON stays valid. An authorization header
    /// is masked to the end of its line because the scheme and the credential are separate words.
    /// </summary>
    [Theory]
    [InlineData("login password=hunter2 ok", "login password=*** ok")]
    [InlineData("PASSWORD: hunter2", "PASSWORD: ***")]
    [InlineData("Password = 'two words'", "Password = ***")]
    [InlineData("{\"user\":\"ann\",\"password\":\"hu\\\"nter2\",\"n\":1}", "{\"user\":\"ann\",\"password\":\"***\",\"n\":1}")]
    [InlineData("{\"Token\": 12345}", "{\"Token\": \"***\"}")]
    [InlineData("{\"access_token\" : \"abc.def\"}", "{\"access_token\" : \"***\"}")]
    [InlineData("Authorization: Bearer abc.def.ghi", "Authorization: ***")]
    [InlineData("headers: authorization: Basic dXNlcjpwYXNz\nnext line", "headers: authorization: ***\nnext line")]
    [InlineData("{\"Authorization\":\"Bearer x\"}", "{\"Authorization\":\"***\"}")]
    [InlineData("GET https://h/x?api_key=K1&level=3", "GET https://h/x?api_key=***&level=3")]
    [InlineData("apikey=K2;retry", "apikey=***;retry")]
    [InlineData("x-api-key: K3", "x-api-key: ***")]
    [InlineData("push token: abc123, ok", "push token: ***, ok")]
    [InlineData("refresh_token=r1 client_secret=s1", "refresh_token=*** client_secret=***")]
    // Not credentials: nothing may change.
    [InlineData("MESSAGE CORE :: Event Queue - Subscribed ShowSplash", "MESSAGE CORE :: Event Queue - Subscribed ShowSplash")]
    [InlineData("Password reset requested", "Password reset requested")]
    [InlineData("tokenizer=fast tokens=3", "tokenizer=fast tokens=3")]
    [InlineData("", "")]
    public void Masks_credential_values_and_leaves_other_text(string input, string expected)
    {
        Assert.Equal(expected, Redactor.Redact(input));
    }

    /// <summary>
    /// An ordinary key such as request still has its value searched as free text. An empty value
    /// stays empty even under a credential name.
    /// </summary>
    [Theory]
    [InlineData("password", "hunter2", "***")]
    [InlineData("Auth_Token", "abc", "***")]
    [InlineData("authorization", "Bearer z", "***")]
    [InlineData("request", "GET /?token=abc", "GET /?token=***")]
    [InlineData("level", "12", "12")]
    [InlineData("password", "", "")]
    public void Key_values_are_masked_whole_when_the_key_names_a_credential(string key, string value, string expected)
    {
        Assert.Equal(expected, Redactor.RedactKeyValue(key, value));
    }
}
