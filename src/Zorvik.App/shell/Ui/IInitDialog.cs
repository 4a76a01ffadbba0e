namespace Zorvik.App.Shell.Ui;

/// <summary>A dialog that shows and fills itself; the settings panel opens the rules and change-password dialogs through it.</summary>
public interface IInitDialog
{
    void InitDialog();
}
