/*
 * Checks the help panel, the review panel and the message box by opening them through the game's
 * Gui and clicking their buttons. The help tests pass a '#'-separated text and compare the nodes
 * it leaves on screen. The review tests follow a star rating through a delayed question to the
 * page it opens. A headless platform stands in for the desktop and records the addresses, so no
 * browser starts.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Tests.Ui;

public sealed class HelpReviewTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly ScreenRig _rig;
    private readonly HeadlessPlatform _platform = new();

    public HelpReviewTests()
    {
        // Registered before the rig builds the screens; the tests read the pages the game opens
        // from this instance's OpenedUrls.
        _game.Scene.SetService<IPlatform>(_platform);
        _rig = new ScreenRig(_game);
    }

    public void Dispose() => _game.Dispose();

    private BBGuiHelp Help => (BBGuiHelp)_rig.Gui.itsPanelHelp!;
    private BBGuiReview Review => (BBGuiReview)_rig.Gui.itsPanelReview!;
    private BBGuiMessage Box => _rig.Gui.itsPanelMessage!;

    /// <summary>The nodes in order: "P" a picture, or the paragraph's text.</summary>
    private List<string> Nodes() => Help.itsNodes.Where(n => !n.IsDestroyed && n.ActiveSelf)
        .Select(n => n.GetComponent<Text>()?.Content ?? (n.GetComponentInChildren<Image>(true)!.GameObject.ActiveSelf ? "P" : "hidden")).ToList();

    /// <summary>
    /// After the title, the parts alternate between picture name and paragraph, and an empty part
    /// yields no node. "Titel#Drum###Zwei" splits into Drum, empty, empty, Zwei, so Zwei falls in a
    /// paragraph slot and shows; with one '#' fewer it falls in a picture slot, names no picture
    /// and is dropped. A last picture counts only if another '#' follows it. For the title, null
    /// expects it hidden and "" expects the text for a missing translation.
    /// </summary>
    public static TheoryData<string, string?, string[]> HelpTexts => new()
    {
        { "Titel", "Titel", [] },
        { "#Drum#Eins", null, ["P", "Eins"] },
        { "Titel#Drum###Zwei", "Titel", ["P", "Zwei"] },
        { "Titel#Drum##Zwei", "Titel", ["P"] },
        { "Titel##Eins#Drum#", "Titel", ["Eins", "P"] },
        { "Titel#Drum#Eins#Drum", "Titel", ["P", "Eins"] },
        { "Titel#NoSuchPicture#Eins", "Titel", ["Eins"] },
        { "Titel##", "Titel", [] },
        { "Unbekannt#Drum#Eins", "", ["P", "Eins"] },
    };

    [Theory]
    [MemberData(nameof(HelpTexts))]
    public void HelpText_RendersTitlePicturesAndParagraphs_InOrder(string help, string? title, string[] nodes)
    {
        _rig.Gui.OpenPanelHelp(help, null);
        _rig.Wait(0.05);

        Assert.Equal(title != null, Help.itsTitle!.GameObject.ActiveSelf);
        if (title == "") Assert.Equal(GetText.itsNoTranslationId, Help.itsTitle.Content);
        else if (title != null) Assert.Equal(title, Help.itsTitle.Content);
        Assert.Equal(nodes, Nodes());
    }

    [Fact]
    public void HelpPicture_KeepsItsShape_AndASecondTextReplacesTheFirst_CloseRunsTheAction()
    {
        int closed = 0;
        _rig.Gui.OpenPanelHelp("Titel#Drum#Eins#Drum#Zwei", () => closed++);
        _rig.Wait(0.05);
        var picture = Help.itsImageSizes.Keys.First();
        var source = Help.itsImageSizes[picture];
        // The width must follow from the height by the source's proportions, to one decimal: a 200
        // by 100 source shown 50 high has to be 100 wide.
        Assert.Equal(source.Width / (float)source.Height * picture.Rect.Height, picture.Rect.Width, 1);
        Assert.Same(source, picture.Picture);

        _rig.Gui.OpenPanelHelp("Anders##Zwei", () => closed += 10);
        _rig.Wait(0.05);
        Assert.Equal(["Zwei"], Nodes());
        // Nodes() skips destroyed and inactive entries, so this looks at the list itself: the
        // first text's nodes must have left it too.
        Assert.Single(Help.itsNodes);

        _rig.Click(Help.itsButtonClose!);
        // The first action adds 1 and the second 10, so exactly 10 means that only the second ran,
        // and once.
        Assert.Equal(10, closed);
        Assert.False(Help.IsShown());
    }

    /// <summary>
    /// 3 and 4 stand on either side of the border between the offer of help and the store question.
    /// </summary>
    public static TheoryData<int, string, eWebPage> Ratings => new()
    {
        { 5, BBGuiReview.itsAskStore, eWebPage.eStore },
        { 4, BBGuiReview.itsAskStore, eWebPage.eStore },
        { 3, BBGuiReview.itsOfferHelp, eWebPage.eFaq },
        { 1, BBGuiReview.itsOfferHelp, eWebPage.eFaq },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Stars_LeadToTheStoreOrToHelp_AfterASecond_AndYesThanks(int stars, string question, eWebPage page)
    {
        _rig.Gui.OpenPanelReview();
        var star = new[] { Review.itsButton1, Review.itsButton2, Review.itsButton3, Review.itsButton4, Review.itsButton5 }[stars - 1]!;
        _rig.Click(star);
        Assert.Equal(stars, Review.itsStars.Count(s => s.ActiveSelf));
        Assert.False(Review.itsButton1!.Interactable);
        Assert.True(Review.IsShown());

        // Just over the second the panel stays up after a choice; the question appears only when
        // it has closed.
        _rig.Wait(1.1);
        Assert.False(Review.IsShown());
        Assert.Same(Box, _rig.Current);
        Assert.Equal((GetText.GetTranslation("Bewertung"), question), (Box.itsTitle!.Content, Box.itsText!.Content));
        Assert.Empty(_platform.OpenedUrls);

        _rig.Click(Box.itsButtonYes!);
        // The same box stays open and changes from the question to the thanks, now with an OK
        // button.
        Assert.True(Box.IsShown());
        Assert.Equal("Herzlichen Dank für deine Unterstützung!", Box.itsText.Content);
        Assert.True(Box.itsButtonOK!.GameObject.ActiveSelf);
        var pages = _rig.Gui.GameObject.GetComponent<BBWebPages>()!;
        // The expected address comes from the game's own BBWebPages, so this checks which page is
        // opened, and that it is opened once, not how its address is spelled.
        Assert.Equal([pages.GetUrl(page)], _platform.OpenedUrls);
    }

    [Fact]
    public void StoreQuestion_Cancel_OpensNothing()
    {
        _rig.Gui.OpenPanelReview();
        _rig.Click(Review.itsButton4!);
        _rig.Wait(1.1);
        _rig.Click(Box.itsButtonCancel!);
        _rig.Wait(0.1);

        Assert.False(Box.IsShown());
        Assert.Empty(_platform.OpenedUrls);
    }

    [Fact]
    public void ABrowserThatFails_GivesAShortMessage_WithoutThePath_WhichGoesToTheLog()
    {
        _platform.BrowserMissing = true;
        _rig.Click(_rig.Main.itsButtonHelp!);
        _rig.Wait(0.05);

        Assert.Same(Box, _rig.Current);
        Assert.Equal(BBWebPages.itsFailedMessage, Box.itsText!.Content);
        Assert.True(Box.itsButtonOK!.GameObject.ActiveSelf);
        // The player's message leaves the address out, so the log is where a maintainer finds
        // which page failed.
        Assert.True(_game.HasLog(Engine.Platform.LogLevel.Warning, "faq.html could not be opened"), "the page's address is not in the log");
    }

    [Fact]
    public void TheReviewRequest_ClosesByItsButton_WithoutARating()
    {
        _rig.Gui.OpenPanelReview();
        var aReview = (BBGuiReview)_rig.Gui.itsPanelReview!;
        _rig.Wait(0.05);
        Assert.True(aReview.itsButtonClose!.GameObject.ActiveInHierarchy, "no close button");
        _rig.Click(aReview.itsButtonClose);
        Assert.False(aReview.IsShown());
        // Closing must not count as a rating: no star is selected and no page opens.
        Assert.Equal(0, aReview.itsNumberOfSelectedStars);
        Assert.Empty(_platform.OpenedUrls);
    }
}
