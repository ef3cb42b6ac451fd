/*
 * Runs EmailAddress.IsValid over a table of texts, null included, and compares each answer with
 * the expected one.
 */
using Kartal.Game.Frontend;

namespace Kartal.Game.Tests.Frontend;

public sealed class EmailAddressTests
{
    /// <summary>
    /// Blanks around the address and a display name before it are accepted, even a quoted name with
    /// a comma. A second address, a missing side of the @, a doubled dot or an invisible direction
    /// mark makes the text invalid.
    /// </summary>
    [Theory]
    [InlineData("ali@ornek.com", true)]
    [InlineData(" ali@ornek.com ", true)]
    [InlineData("Ali Veli <ali@ornek.com>", true)]
    [InlineData("\"Veli, Ali\" <ali@ornek.com>", true)]
    [InlineData("kd1a2b3c4d5e6f@misafir.kartal.example", true)]
    [InlineData("ali@\u202Emoc.kenro", false)] // a direction override: it shows as another address
    [InlineData("ali\u200F@ornek.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("aliornek.com", false)]
    [InlineData("ali@", false)]
    [InlineData("@ornek.com", false)]
    [InlineData("ali@ornek..com", false)]
    [InlineData("ali veli@ornek.com", false)]
    [InlineData("ali@ornek.com veli@ornek.com", false)]
    [InlineData("ali@ornek.com, veli@ornek.com", false)]
    [InlineData("Ali <ali@ornek.com>, veli@ornek.com", false)]
    public void Only_one_well_formed_address_passes(string? text, bool valid) => Assert.Equal(valid, EmailAddress.IsValid(text));
}
