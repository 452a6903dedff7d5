/*
 * Pins down the form rules of LoginUIManager, the bits of InputFormatErrorTag and the list of
 * dialling codes. The tests are plain calls without a world or a service, so each row stands on
 * its own. Rows sit on both sides of a limit where there is one, so moving a limit fails a row.
 */
using Tumbleforth.Accounts.Input;

namespace Tumbleforth.Tests.Accounts;

public sealed class InputRuleTests
{
    /// <summary>
    /// The message is set even for a valid address, so a caller must go by the returned value. Only
    /// the registration form has a text of its own for spaces; the login form gives the general one
    /// for the same address. The ending needs at least two letters: .io passes, while .c and .c0m
    /// fail. The last row matters because a regex $ in .NET also matches before a final newline.
    /// </summary>
    [Theory]
    // address, registration form, valid, message
    [InlineData("ann@example.com", false, true, "Invalid email address.")]
    [InlineData("ann@example.com", true, true, "Invalid email address.")]
    [InlineData("a.b-c_d@sub-domain.example.co", true, true, "Invalid email address.")]
    [InlineData("ann@example.io", false, true, "Invalid email address.")]
    [InlineData("ann@example.c", false, false, "Invalid email address.")]
    [InlineData("ann@example.", false, false, "Invalid email address.")]
    [InlineData("ann@examplecom", false, false, "Invalid email address.")]
    [InlineData("annexample.com", false, false, "Invalid email address.")]
    [InlineData("ann@@example.com", false, false, "Invalid email address.")]
    [InlineData("ann+tag@example.com", false, false, "Invalid email address.")]
    [InlineData("ann@exa_mple.com", false, false, "Invalid email address.")]
    [InlineData("ann@example.c0m", false, false, "Invalid email address.")]
    [InlineData("", false, false, "Invalid email address.")]
    [InlineData("", true, false, "Invalid email address.")]
    [InlineData("ann @example.com", false, false, "Invalid email address.")]
    [InlineData("ann @example.com", true, false, "Invalid email format. No spaces allowed.")]
    [InlineData(" ann@example.com", true, false, "Invalid email format. No spaces allowed.")]
    [InlineData("ann@example.com ", false, false, "Invalid email address.")]
    [InlineData("ann@example.com ", true, false, "Invalid email format. No spaces allowed.")]
    [InlineData("   ", true, false, "Invalid email format. No spaces allowed.")]
    [InlineData("ann@example.com\n", false, false, "Invalid email address.")]
    public void Email_addresses(string email, bool isRegister, bool valid, string message)
    {
        Assert.Equal(valid, LoginUIManager.VerifyEmail(email, isRegister, out var said));
        Assert.Equal(message, said);
    }

    /// <summary>
    /// Only the length counts: six spaces pass, and so do 27 characters. The limit lies between the
    /// rows with five and six.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("      ", true)]
    [InlineData("a very long password indeed", true)]
    public void Passwords_need_six_characters(string pwd, bool valid) => Assert.Equal(valid, LoginUIManager.VerifyPassword(pwd));

    /// <summary>
    /// Three characters fail and four pass. A longer code, such as the six digits the test service
    /// hands out, passes too.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("123", false)]
    [InlineData("1234", true)]
    [InlineData("739204", true)]
    public void Secure_codes_need_four_characters(string code, bool valid) => Assert.Equal(valid, LoginUIManager.VerifySecureCode(code));

    /// <summary>
    /// Case and trailing spaces count. Two empty texts are equal but still give false, so an
    /// untouched form does not pass as confirmed.
    /// </summary>
    [Theory]
    [InlineData("secret1", "secret1", true)]
    [InlineData("secret1", "Secret1", false)]
    [InlineData("secret1", "secret1 ", false)]
    [InlineData("", "", false)]
    [InlineData("secret1", "", false)]
    [InlineData("", "secret1", false)]
    public void Confirmation_must_match_exactly(string a, string b, bool same) => Assert.Equal(same, LoginUIManager.IsSamePassword(a, b));

    [Fact]
    public void Phone_shares_the_bit_of_email()
    {
        // 5 is 4 + 1 and 76 is 64 + 8 + 4, so 4 is the one bit that Email can share with Phone. A
        // test for the Email bit therefore also answers for Phone, and code that must tell them
        // apart has to look at the other bit.
        Assert.Equal(5u, (uint)InputFormatErrorTag.Phone);
        Assert.Equal(InputFormatErrorTag.Email, InputFormatErrorTag.Phone & InputFormatErrorTag.Email);
        Assert.Equal(76u, (uint)(InputFormatErrorTag.Email | InputFormatErrorTag.Pwd | InputFormatErrorTag.SecureCode));
    }

    [Fact]
    public void The_dialling_codes_are_212_ascending_digit_texts()
    {
        var list = CountryAreCode.List;
        Assert.Equal(212, list.Count);
        Assert.Equal("1", list[0]);
        Assert.Equal("1876", list[^1]);
        Assert.All(list, c => Assert.Matches("^[0-9]+$", c));
        // Parsing makes the order numeric: 1876 comes after 20, where an order by text would put
        // it before.
        Assert.Equal(list.Select(int.Parse).Order(), list.Select(int.Parse));
        Assert.Equal(list.Count, list.Distinct().Count());
        // Two reads must give the same object, so the list is not built again on each access.
        Assert.Same(list, CountryAreCode.List);
    }
}
