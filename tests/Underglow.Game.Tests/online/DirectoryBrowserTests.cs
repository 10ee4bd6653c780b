/*
 * Feeds JSON text to DirectoryBrowser.Parse and checks how many rows it lists, how many it counts
 * as bad and what the good row turns into. The tests also cover the row limit and the step that
 * turns typed directory text into a URL. They call static methods on plain strings, so no server
 * or engine is needed.
 */
using Underglow.Game;

namespace Underglow.Game.Tests.Online;

/// <summary>The room list comes from outside: rows that do not hold up are skipped, never thrown or shown.</summary>
public class DirectoryBrowserTests
{
    const string Good = """{"server":"10.0.0.5:27015","id":3,"name":"Night run","track":"City","region":"eu","players":2,"limit":8}""";

    /// <summary>
    /// GOOD stands for the valid row and is swapped in before parsing. A bad entry inside the array
    /// costs one count each, so 7, null and [] give 3. A document of the wrong shape, or one cut
    /// off after a complete row, lists nothing and counts as 1.
    /// </summary>
    [Theory]
    [InlineData("""{"rooms":[GOOD]}""", 1, 0)]
    [InlineData("""{"rooms":[GOOD,{"server":"10.0.0.5","id":4,"name":"Default port","track":"City","region":"eu","players":0,"limit":2}]}""", 2, 0)]
    [InlineData("""{"rooms":[GOOD,{"server":"x;rm -rf /:1","id":4,"name":"n","track":"t","region":"r","players":0,"limit":8}]}""", 1, 1)]
    [InlineData("""{"rooms":[GOOD,{"server":"h:1","id":0,"name":"n","track":"t","region":"r","players":0,"limit":8}]}""", 1, 1)]
    [InlineData("""{"rooms":[GOOD,{"server":"h:1","id":4,"name":"n","track":"t","region":"r","players":0,"limit":500}]}""", 1, 1)]
    [InlineData("""{"rooms":[GOOD,{"server":"h:1","id":4,"name":"bell\u0007","track":"t","region":"r","players":0,"limit":8}]}""", 1, 1)]
    [InlineData("""{"rooms":[GOOD,{"server":"h:1","id":"4","name":"n","track":"t","region":"r","players":0,"limit":8}]}""", 1, 1)]
    [InlineData("""{"rooms":[GOOD,7,null,[]]}""", 1, 3)]
    [InlineData("""{"rooms":{}}""", 0, 1)]
    [InlineData("""[GOOD]""", 0, 1)]
    [InlineData("""{"rooms":[GOOD""", 0, 1)]
    [InlineData("""not json""", 0, 1)]
    public void Only_rows_that_hold_up_are_listed(string json, int listed, int skipped)
    {
        var rows = DirectoryBrowser.Parse(json.Replace("GOOD", Good), out int bad);
        Assert.Equal((listed, skipped), (rows.Count, bad));
        // The good row comes first in each case that lists anything, so a bad neighbour must not
        // shift or alter it.
        if (listed > 0) Assert.Equal(new DirectoryRoom("10.0.0.5", 27015, 3, "Night run", "City", "eu", 2, 8), rows[0]);
    }

    [Fact]
    public void A_huge_list_is_cut_to_its_bound()
    {
        // Rows past the limit count as skipped, hence exactly 50.
        var json = "{\"rooms\":[" + string.Join(",", Enumerable.Repeat(Good, DirectoryBrowser.MaxRows + 50)) + "]}";
        var rows = DirectoryBrowser.Parse(json, out int bad);
        Assert.Equal((DirectoryBrowser.MaxRows, 50), (rows.Count, bad));
    }

    /// <summary>
    /// Text without a port gets 27080, while a given port is kept. Text that already carries a
    /// scheme and a path is refused.
    /// </summary>
    [Theory]
    [InlineData("dir.example.net", "http://dir.example.net:27080/")]
    [InlineData("10.0.0.2:8080", "http://10.0.0.2:8080/")]
    public void A_directory_address_becomes_its_front_url(string text, string url)
    {
        Assert.True(DirectoryBrowser.TryUrl(text, out var uri));
        Assert.Equal(url, uri.ToString());
        Assert.False(DirectoryBrowser.TryUrl("http://evil/../", out _));
    }
}
