using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>The rule texts the backend supplied (stored with its last "getrules" answer), one bulleted row each.</summary>
public sealed class RuleDialogController : Component, IInitDialog
{
    /// <summary>The hidden row template; rows are made beside it.</summary>
    public Node? RuleItem;
    public Text? NoDataFoundText;
    public Button? BtnClose;

    /// <summary>Makes a row like the template under the given parent.</summary>
    public Func<Node, string, Node>? MakeRuleItem;

    public readonly List<Node> Rows = new();

    private bool _wired;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (!_wired && BtnClose is not null)
        {
            _wired = true;
            BtnClose.OnClick.AddListener(() =>
            {
                LocalPlayLinks.PlayButtonClick();
                ClearRows();
                Node.SetActive(false);
            });
        }
        ClearRows();
        var rules = Preferences.GetGameRules().Rules;
        if (rules.Count == 0)
        {
            NoDataFoundText?.Node.SetActive(true);
            return;
        }
        NoDataFoundText?.Node.SetActive(false);
        var parent = RuleItem?.Parent;
        if (parent is null || MakeRuleItem is null) return;
        foreach (var rule in rules)
        {
            var row = MakeRuleItem(parent, rule ?? "");
            // A blank rule keeps its place as a gap, without a bullet.
            row.Find("Bullet")?.SetActive(!string.IsNullOrWhiteSpace(rule));
            row.SetActive(true);
            Rows.Add(row);
        }
    }

    private void ClearRows()
    {
        foreach (var row in Rows)
            if (!row.IsDestroyed)
            {
                row.SetActive(false);
                row.Destroy();
            }
        Rows.Clear();
    }
}
