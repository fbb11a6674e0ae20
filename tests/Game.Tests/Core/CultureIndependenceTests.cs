using System.Globalization;
using Common.Net.Http;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Persistence;

namespace StreetChain.Game.Tests.Core;

/// <summary>
/// What the game stores and sends is written and read the same whatever the culture of the machine: the tests,
/// the tools and the servers run with the machine's culture (only the desktop program runs without one).
/// </summary>
public class CultureIndependenceTests
{
    // What is stored or sent, and what is read back from the server and the PvP relay.
    private static string Written()
    {
        var record = StoreWorld.Record(u =>
        {
            u.GetAsset(UserAssetType.Money).Value = -1234567;
            u.Experience = 1_000_000;
            u.LastSavedTimestamp = -86_400;
        });
        var request = new HttpRequest("/vorsant/userSave").Param("supportId", "İIıi").Param("amount", -5L).Param("big", long.MinValue);
        var reply = new HttpResponse("{\"status\":\"ok\",\"n\":-1.5,\"t\":1765000000}", null);
        var clock = new ManualWallClock(new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc), TimeZoneInfo.FindSystemTimeZoneById("Asia/Kathmandu"));
        return string.Join("\n",
            GameJson.ToJson(record),
            request.GetFormParams(),
            request.GetQueryString(),
            HttpSignature.Sign(request.RequestParameters, "salt"),
            reply.GetParameter("n"),
            HttpRequester.ServerTimeOnDeviceClock(reply.GetParameter("t"), clock)?.ToString(CultureInfo.InvariantCulture),
            PvpJson.Compact(PvpJson.Object(("win", PvpJson.Decimal(-3)), ("name", "İsmail"))),
            PvpJson.Int(PvpJson.Object(("loss", "-7")), "loss", -10, 10).ToString(CultureInfo.InvariantCulture),
            DateTimeUtill.FormatSeconds(360_000), DateTimeUtill.FormatMinutes(-5));
    }

    [Theory]
    [InlineData("de-DE")]   // decimal comma
    [InlineData("tr-TR")]   // dotted and dotless i
    [InlineData("ar-SA")]   // a minus sign of its own, another calendar
    [InlineData("th-TH")]   // Buddhist years
    [InlineData("fa-IR")]   // its own minus sign and calendar
    public void StoredAndSentFormsDoNotFollowTheCulture(string culture)
    {
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            var expected = Written();
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal(expected, Written());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            CultureInfo.CurrentUICulture = beforeUi;
        }
    }
}
