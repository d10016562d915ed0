using System.Globalization;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// The achievements list over the main menu: every achievement with its picture, name and
/// description; unlocked ones in colour with their date, locked ones grey. Rows are made anew each
/// time it opens, so the list shows what was earned since.
/// </summary>
public sealed class BBGuiAchievements : BBGuiPanel
{
    public const float itsRowHeight = 150;
    private const float itsScrollStep = 0.08f;

    public static readonly Rgba itsUnlockedCard = new(1f, 0.93f, 0.62f);
    public static readonly Rgba itsLockedCard = new(0.86f, 0.86f, 0.86f);
    public static readonly Rgba itsLockedInk = new(0.33f, 0.33f, 0.36f);

    public BBGui? itsGui;
    public BBAchievementManager? itsAchievementManager;
    public Button? itsButtonClose;
    public Text? itsTitle;
    public Text? itsCount;
    public ScrollView? itsScrollView;
    public GameObject? itsContent;

    /// <summary>Ink of the names and descriptions on unlocked rows.</summary>
    public Rgba itsInk = new(0.13f, 0.16f, 0.29f);

    private bool itsWired;

    protected override void OnEnable()
    {
        if (!itsWired)
        {
            itsWired = true;
            itsGui ??= ORCAccessor.GetObject<BBGui>();
            itsAchievementManager ??= ORCAccessor.GetObject<BBAchievementManager>();
            itsButtonClose?.OnClick.AddListener(Close);
        }
        Fill(itsAchievementManager?.GetAchievements() ?? []);
        if (itsScrollView != null) itsScrollView.VerticalNormalizedPosition = 1;
    }

    public void Close() => itsGui?.ClosePanelAchievements();

    public override bool HandleBackKey()
    {
        Close();
        return true;
    }

    // The focus ring has nothing to walk through in the list, so the arrows scroll it.
    protected override void Update()
    {
        if (itsScrollView == null) return;
        var aInput = Scene.Input;
        float aStep = aInput.GetKeyDown(Key.Up) ? itsScrollStep : aInput.GetKeyDown(Key.Down) ? -itsScrollStep : 0;
        if (aStep != 0) itsScrollView.VerticalNormalizedPosition = Math.Clamp(itsScrollView.VerticalNormalizedPosition + aStep, 0, 1);
    }

    /// <summary>The rows of the list, in the order given.</summary>
    public void Fill(IReadOnlyList<BBAchievementEntry> theAchievements)
    {
        if (itsContent == null) return;
        foreach (var aChild in itsContent.Children.ToList()) Scene.DestroyImmediate(aChild);
        foreach (var aEntry in theAchievements) Row(aEntry);
        if (itsCount != null) itsCount.Content = theAchievements.Count(a => a.IsUnlocked()) + " / " + theAchievements.Count;
    }

    private void Row(BBAchievementEntry theEntry)
    {
        bool aUnlocked = theEntry.IsUnlocked();
        var aCard = UiFactory.Image(itsContent!, theEntry.itsID, aUnlocked ? itsUnlockedCard : itsLockedCard, 24);
        aCard.RaycastTarget = false;
        aCard.GameObject.AddComponent<LayoutElement>().PreferredHeight = itsRowHeight;
        var aPicture = UiFactory.Image(aCard.GameObject, "Picture", aUnlocked ? Rgba.White : new Rgba(0.5f, 0.5f, 0.5f, 0.3f));
        aPicture.PictureName = theEntry.itsPicture;
        aPicture.PreserveAspect = true;
        aPicture.RaycastTarget = false;
        Place(aPicture.Rect, RectEdge.Left, 20, 110, 20, 110);
        var aInk = aUnlocked ? itsInk : itsLockedInk;
        var aName = UiFactory.Text(aCard.GameObject, "Name", GetText.GetTranslation(theEntry.itsName), 48, aInk, TextAnchor.MiddleLeft);
        aName.Style = FontStyle.Bold;
        Place(aName.Rect, RectEdge.Left, 150, 1000, 10, 64);
        var aDescription = UiFactory.Text(aCard.GameObject, "Description", GetText.GetTranslation(theEntry.itsDescription), 40, aInk, TextAnchor.MiddleLeft);
        Place(aDescription.Rect, RectEdge.Left, 150, 1060, 76, 64);
        if (!aUnlocked) return;
        var aDate = UiFactory.Text(aCard.GameObject, "Date", FormatDate(theEntry.itsUnlocked!.Value), 40, aInk, TextAnchor.MiddleRight);
        Place(aDate.Rect, RectEdge.Right, 30, 260, 10, 64);
    }

    /// <summary>The date as the player's language writes it (day first in all three).</summary>
    public static string FormatDate(DateTime theDay) =>
        theDay.ToString(BBGlobals.GetSettingLanguage() == Engine.Platform.SystemLanguage.German ? "dd.MM.yyyy" : "dd/MM/yyyy",
            CultureInfo.InvariantCulture);

    private static void Place(UiRect theRect, RectEdge theEdge, float theInset, float theWidth, float theTop, float theHeight)
    {
        theRect.SetInsetAndSizeFromParentEdge(theEdge, theInset, theWidth);
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, theTop, theHeight);
    }
}
