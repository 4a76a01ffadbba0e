namespace Zorvik.App.Platform.Ui;

public enum ContentType
{
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits only (phone numbers, codes).</summary>
    DigitsOnly,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any text, shown as '*'.</summary>
    Password,
}
