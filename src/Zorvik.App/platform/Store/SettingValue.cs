namespace Zorvik.App.Platform.Store;

/// <summary>One stored value: text or a whole number.</summary>
internal readonly record struct SettingValue(string? Text, int Number)
{
    public bool IsText => Text is not null;

    public static SettingValue Of(string text) => new(text, 0);
    public static SettingValue Of(int number) => new(null, number);
}
