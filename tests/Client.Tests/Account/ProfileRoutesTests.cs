/*
 * Posts straight to the service's profile routes, with no app running, and reads the result code
 * from the JSON body. One test sends pictures of several kinds and then fetches the stored one
 * back; the other sends a wrong token to the listed routes and then tries a badly written Aadhaar
 * number with a valid session.
 */
using System.Net.Http;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The local service's rules for uploaded pictures and signed-in requests of the profile routes.</summary>
[Trait("Area", "Account")]
public class ProfileRoutesTests : PopupTestBase
{
    public ProfileRoutesTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task Pictures_must_be_png_or_jpeg_within_the_cap_and_are_served_with_their_type()
    {
        // Ten bytes that start like a JPEG but hold no image are accepted, so the service goes by
        // the start of the data and does not need a decodable picture.
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F' };
        // The last case has a PNG start but is 8 + 4,194,304 bytes long, so it is refused for its
        // size and not its kind.
        var cases = new (string base64, int code)[]
        {
            (Convert.ToBase64String(jpeg), 200),
            ("data:image/jpeg;base64," + Convert.ToBase64String(jpeg), 200),
            (Convert.ToBase64String("GIF89a"u8.ToArray()), 406),
            ("not base64 at all!", 406),
            (Convert.ToBase64String(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(new byte[4 * 1024 * 1024]).ToArray()), 406),
        };
        foreach (var (base64, code) in cases)
        {
            var reply = await PostApi("user/update_profile", Session.Concat(new[] { ("email", "a@b.co"), ("name", "Asha"), ("profile_pic", base64) }));
            Assert.Equal(code, reply.GetProperty("code").GetInt32());
        }
        // Three refused uploads followed the accepted ones, so a ".jpg" name here also shows that
        // a refusal leaves the stored picture alone.
        var stored = (await _svc.User(_svc.SeededUser.Id)).GetProperty("profile_pic").GetString()!;
        Assert.Matches("^up-[0-9a-f]{24}\\.jpg$", stored);
        using var http = new HttpClient();
        using var picture = await http.GetAsync(_svc.Url("data/post/" + stored));
        Assert.Equal("image/jpeg", picture.Content.Headers.ContentType!.MediaType);
        Assert.Equal(jpeg, await picture.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Every_profile_route_wants_the_session_token()
    {
        foreach (var path in new[] { "user/update_profile", "user/change_password", "user/update_bank_details", "user/update_kyc", "User/getTickets", "User/createTicket", "User/reffer_level" })
        {
            var reply = await PostApi(path, new[] { ("user_id", _svc.SeededUser.Id), ("token", "not-the-token") });
            Assert.Equal(411, reply.GetProperty("code").GetInt32());
        }
        // The session is valid here, so the request gets past the token check. The number has
        // twelve digits, but its two spaces make it 14 characters long and it is refused.
        var kyc = await PostApi("user/update_kyc", Session.Concat(new[] { ("aadhar_no", "1234 1234 1234"), ("pan_no", "ABCDE1234F") }));
        Assert.Equal(406, kyc.GetProperty("code").GetInt32());
        Assert.Equal("The Aadhaar number must have exactly 12 digits", kyc.GetProperty("message").GetString());
    }
}
