namespace Tumbleforth.Accounts.Input;

/// <summary>Which fields of a form are wrong, combined by bitwise or. <see cref="Phone"/> shares the bit of <see cref="Email"/>.</summary>
[Flags]
#pragma warning disable CA1069 // Phone shares Email's bit on purpose.
public enum InputFormatErrorTag : uint
{
    None = 0,
    FirstName = 1,
    LastName = 2,
    Email = 4,
    Phone = 5,
    Pwd = 8,
    PwdConfirm = 16,
    Agree = 32,
    SecureCode = 64,
}
#pragma warning restore CA1069
