using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The top bar of the screens that play a task (the task and the quiz screen): Back, the title on
/// the colour of the task's kind, the stage and task pictures, the best and the running result, help.
/// </summary>
public sealed class BBTaskTopBar
{
    public required Button itsButtonBack;
    public required Image itsTitleBackground;
    public required Text itsTitle;
    public required RawImage itsImageStage;
    public required RawImage itsImageTask;
    public required BBGuiProgressbar itsProgressBarStatus;
    public required BBGuiProgressbar itsProgressBarRuntime;
    public required Button itsButtonHelp;

    /// <summary>The bar on the panel; the running result's icon says what is counted (a note, a tick).</summary>
    public static BBTaskTopBar Build(GameObject thePanel, string theRuntimeIcon)
    {
        var aBack = BBLook.BackButton(thePanel);
        var aTitleBackground = UiFactory.Image(thePanel, "Title Background", Rgba.White);
        aTitleBackground.Slices = Padding.All(48);
        aTitleBackground.RaycastTarget = false;
        BBLook.Place(aTitleBackground.Rect, 370, 28, 700, 116);
        var aTitle = BBLook.Text(aTitleBackground.GameObject, "Title", 56, Rgba.White, TextAnchor.MiddleCenter, true);
        aTitle.Wrap = false;
        aTitle.Rect.StretchToParent(new Padding(24, 24, 10, 10));
        return new BBTaskTopBar
        {
            itsButtonBack = aBack,
            itsTitleBackground = aTitleBackground,
            itsTitle = aTitle,
            itsImageStage = PictureBox(thePanel, "Stage Picture", 1090),
            itsImageTask = PictureBox(thePanel, "Task Picture", 1220),
            itsProgressBarStatus = Bar(thePanel, "Best", "icon_trophy", 22),
            itsProgressBarRuntime = Bar(thePanel, "Run", theRuntimeIcon, 92),
            itsButtonHelp = BBLook.Button(thePanel, "Help", "yellow", "", "icon_help", 1770, 28, 120, 116),
        };
    }

    private static RawImage PictureBox(GameObject thePanel, string theName, float theLeft)
    {
        var aPicture = UiFactory.Element(thePanel, theName).GameObject.AddComponent<RawImage>();
        aPicture.RaycastTarget = false;
        BBLook.Place(aPicture.Rect, theLeft, 28, 116, 116);
        return aPicture;
    }

    // An icon that says which result it is (a trophy for the best, another for this play) and the bar.
    private static BBGuiProgressbar Bar(GameObject thePanel, string theName, string theIcon, float theTop)
    {
        var aIcon = BBLook.Picture(thePanel, theName + " Icon", "ui/" + theIcon);
        aIcon.Color = BBLook.itsInk;
        BBLook.Place(aIcon.Rect, 1356, theTop + 4, 56, 56);
        var aBar = BBLook.ProgressBar(thePanel, theName + " Bar", 36);
        BBLook.Place(UiRect.Of(aBar.GameObject), 1420, theTop, 330, 64);
        return aBar;
    }
}
