using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The credits: every library and asset the game ships with its licence, read from "data/credits",
/// and a button to the full credits page with the licence texts.
/// </summary>
public sealed class BBGuiCredits : BBGuiPanel
{
    public const string itsFile = "data/credits";

    public BBGui? itsGui;
    public Button? itsButtonClose;
    public Button? itsButtonPage;

    /// <summary>One text per column of credits, filled in order.</summary>
    public Text[] itsLists = [];

    public BBWebPages? itsWebPages;
    public List<BBCredit> itsCredits = new();

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    // Written when shown, so the descriptions are in the language of the moment.
    protected override void OnEnable()
    {
        EnsureStarted();
        if (itsLists.Length == 0) return;
        int aPerList = (itsCredits.Count + itsLists.Length - 1) / itsLists.Length;
        for (int i = 0; i < itsLists.Length; i++)
            itsLists[i].Content = string.Join("\n", itsCredits.Skip(i * aPerList).Take(aPerList).Select(Line));
    }

    public void Close() => itsGui?.ClosePanelCredits();

    public void OpenPage() => (itsWebPages ??= ORCAccessor.GetObject<BBWebPages>())?.Open(eWebPage.eCredits);

    public override bool HandleBackKey()
    {
        Close();
        return true;
    }

    private static string Line(BBCredit theCredit)
    {
        string aDescription = theCredit.itsDescription.Length > 0 ? GetText.GetTranslation(theCredit.itsDescription) + "\n" : "";
        return theCredit.itsName + " (" + theCredit.itsLicence + ")\n" + aDescription;
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonClose?.OnClick.AddListener(Close);
        itsButtonPage?.OnClick.AddListener(OpenPage);
        if (itsCredits.Count == 0) itsCredits = Load(Scene.GetService<ResourceLoader>());
    }

    /// <summary>The credits of the content folder; none (and a message naming the file) when it is missing or wrong.</summary>
    public static List<BBCredit> Load(ResourceLoader? theResources)
    {
        string? aText = theResources?.LoadText(itsFile);
        if (aText == null)
        {
            ORCDebug.LogError("the credits cannot be read from " + itsFile + ".txt", BBGui.itsCategory);
            return new List<BBCredit>();
        }
        var aCredits = BBCredit.Parse(aText, itsFile + ".txt", out var aProblems);
        foreach (var aProblem in aProblems) ORCDebug.LogError(aProblem, BBGui.itsCategory);
        return aCredits;
    }
}
