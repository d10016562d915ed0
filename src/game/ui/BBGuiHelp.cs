/*
 * Builds a help page from one string. Open clears the previous page, splits the text into steps
 * and adds a node under itsParent for each picture or paragraph that isn't empty. Pictures start
 * hidden and are only noted in itsImageSizes; the SizePictures routine assigns and shows them
 * later. Close runs the callback given to Open, then closes the panel through itsGui.
 */
using System.Collections;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The help page: a title and a column of pictures and paragraphs rendered from a help text
/// ("title#picture#paragraph#picture#paragraph…"). Pictures are sized at the end of the frame, once
/// the column has given them their height, so each keeps its own shape.
/// </summary>
public sealed class BBGuiHelp : BBGuiPanel, IBBGuiHelpPanel
{
    public const string itsImageFolder = "helpimages/";

    public BBGui? itsGui;
    public BBData? itsData;
    public Button? itsButtonClose;
    public Text? itsTitle;
    public GameObject? itsParent;
    public Template? itsDescriptionTemplate;
    public Template? itsImageTemplate;
    public Action? itsAction;
    /// <summary>
    /// Holds the nodes made for the current page, including hidden ones, so that Cleanup can
    /// destroy them.
    /// </summary>
    public readonly List<GameObject> itsNodes = new();
    public readonly Dictionary<Image, Picture> itsImageSizes = new();

    /// <summary>Scrolled back to the top for every new text.</summary>
    public BBGuiScrollRect? itsScrollRect;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable() => EnsureStarted();

    public void Open(string theHelp, Action? theCloseAction)
    {
        // Open can run before Start or OnEnable, and AddPicture needs itsData to load pictures.
        EnsureStarted();
        Log.Info("theHelp: " + theHelp);
        Cleanup();
        itsAction = theCloseAction;
        var aSteps = BBHelpStep.Split(theHelp, out string aTitle);
        if (itsTitle != null)
        {
            // An empty title hides the title object, so the previous page's title does not linger.
            itsTitle.GameObject.SetActive(aTitle.Length > 0);
            if (aTitle.Length > 0)
            {
                Log.Info("theTitle: " + aTitle);
                itsTitle.Content = GetText.GetTranslation(aTitle);
            }
        }
        foreach (var aStep in aSteps)
        {
            if (aStep.itsPicture.Length > 0) AddPicture(aStep.itsPicture);
            if (aStep.itsParagraph.Length > 0) AddParagraph(aStep.itsParagraph);
        }
        if (itsScrollRect != null) itsScrollRect.verticalNormalizedPosition = 1;
        if (itsImageSizes.Count > 0) StartRoutine(SizePictures());
    }

    public void Close()
    {
        // The field is emptied before the call, so the action runs at most once, and one set by a
        // new Open inside the callback is kept.
        var aAction = itsAction;
        itsAction = null;
        aAction?.Invoke();
        itsGui?.ClosePanelHelp();
    }

    public override bool HandleBackKey()
    {
        Close();
        return true;
    }

    public void Cleanup()
    {
        foreach (var aNode in itsNodes) aNode.Destroy();
        itsNodes.Clear();
        itsImageSizes.Clear();
    }

    private void AddPicture(string theName)
    {
        if (itsImageTemplate == null || itsParent == null) return;
        string aName = itsImageFolder + theName;
        if (!BBData.HasImage(aName)) itsData?.LoadImageFromFile(aName);
        var aNode = itsImageTemplate.Instantiate(itsParent);
        itsNodes.Add(aNode);
        // Asked again because the load above may have failed; null then leads to the hidden node
        // below.
        var aPicture = BBData.HasImage(aName) ? BBData.GetImage(aName) : null;
        var aImage = aNode.GetComponent<Image>() ?? aNode.GetComponentInChildren<Image>(true);
        // A missing picture leaves no gap: the step shows its paragraph only.
        if (aPicture == null || aImage == null)
        {
            aNode.SetActive(false);
            return;
        }
        itsImageSizes[aImage] = aPicture;
        aImage.GameObject.SetActive(false);
    }

    private void AddParagraph(string theKey)
    {
        if (itsDescriptionTemplate == null || itsParent == null) return;
        var aNode = itsDescriptionTemplate.Instantiate(itsParent);
        itsNodes.Add(aNode);
        var aText = aNode.GetComponent<Text>() ?? aNode.GetComponentInChildren<Text>();
        if (aText != null) aText.Content = GetText.GetTranslation(theKey);
        aNode.SetActive(true);
    }

    private IEnumerator SizePictures()
    {
        yield return WaitForEndOfFrame.Instance;
        // Read after the wait, so a routine started for an earlier page works on the pictures of
        // the current one.
        foreach (var (aImage, aPicture) in itsImageSizes)
        {
            if (aImage.GameObject.IsDestroyed) continue;
            aImage.Picture = aPicture;
            var aRect = aImage.Rect;
            float aHeight = aRect.Height;
            // Width follows from the height the layout gave: a 400 × 200 picture at height 150
            // becomes 400 / 200 · 150 = 300 wide. The cast prevents integer division, which would
            // turn 300 / 200 into 1.
            aRect.SetSizeWithCurrentAnchors(Axis.Horizontal, aPicture.Width / (float)aPicture.Height * aHeight);
            aImage.GameObject.SetActive(true);
        }
    }

    private void EnsureStarted()
    {
        // Start, OnEnable and Open all come through here; a second listener would make one press
        // run Close twice.
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsData ??= ORCAccessor.GetObject<BBData>();
        itsButtonClose?.OnClick.AddListener(Close);
    }
}
