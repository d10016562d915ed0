/*
 * Lays out the two class screens: Teacher builds the table of pupils with its actions, Pupil the
 * screen for joining by class button or number pad. Both return a component whose fields point at
 * the parts. Several parts take up the same space on purpose, so the component must show and hide
 * them according to the state of the class. Table rows, tasks and runs are not built here but
 * handed over as templates, methods that make one entry inside a given container.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>The teacher's class screen: the class's name and code above, the pupils' table below, the actions at the foot.</summary>
public static class BBClassroomBuilder
{
    /// <summary>
    /// With the width below, the content runs from 60 to 1860; the buttons at the top and foot are
    /// calculated to end there too.
    /// </summary>
    private const float itsLeft = 60;
    private const float itsWidth = 1800;
    /// <summary>
    /// The strip between this and itsTableTop, 50 high, holds the column headings: the card is 46
    /// high and leaves 4 free above the table.
    /// </summary>
    private const float itsHeadTop = 320;
    private const float itsTableTop = 370;
    /// <summary>
    /// Must suit the animal picture in Row: 76 high with 4 above and below makes 84.
    /// </summary>
    private const float itsRowHeight = 84;
    /// <summary>
    /// Columns for headings and rows alike. The first 100 belong to the animal picture, the name
    /// takes 100 to 420, the info 420 to 800, and the stages start at 810.
    /// </summary>
    private const float itsNameWidth = 420;
    private const float itsInfoWidth = 380;

    /// <summary>
    /// Creation order matters where parts overlap, as later ones lie over earlier ones: the detail
    /// card has to follow the table it covers.
    /// </summary>
    public static BBGuiClassTeacher Teacher(GameObject theCanvas, int theEnviroment)
    {
        var aClass = BBLook.Panel<BBGuiClassTeacher>(theCanvas, "Class Teacher", theEnviroment);
        var aPanel = aClass.GameObject;
        aClass.itsButtonBack = BBLook.BackButton(aPanel);
        aClass.itsTitle = Title(aPanel);

        var aNameCard = BBLook.Card(aPanel, "Name Card", Rgba.White, 30);
        BBLook.Place(aNameCard.Rect, itsLeft, 170, 860, 130);
        aClass.itsName = BBLook.Text(aNameCard.GameObject, "Name", 50, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aClass.itsName.Rect.StretchToParent(new Padding(20, 10, 20, 10));
        // Passed on as a rect, so the screen can move or narrow the card. At its full width it
        // reaches 920 and would lie under the code card, which begins at 480.
        aClass.itsNameCard = aNameCard.Rect;
        aClass.itsButtonOpen = BBLook.Button(aPanel, "Open", "green", "Klasse öffnen", "mark_correct", 960, 170, 600, 130, 48);
        var aCodeCard = BBLook.Card(aPanel, "Code Card", BBLook.itsCard, 30);
        // Covers 480 to 1240, across both the wide name card and the Open button at 960 to 1560.
        // This card and Open therefore belong to different states and cannot be shown together in
        // these places.
        BBLook.Place(aCodeCard.Rect, 480, 170, 760, 130);
        aClass.itsCode = BBLook.Text(aCodeCard.GameObject, "Code", 50, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aClass.itsCode.Rect.StretchToParent(new Padding(20, 10, 20, 10));
        aClass.itsCodeCard = aCodeCard.GameObject;
        // The width is what is left up to the common right edge: 60 + 1800 - 1260 = 600.
        aClass.itsButtonStart = BBLook.Button(aPanel, "Start All", "green", "Für alle starten", "play", 1260, 170, itsLeft + itsWidth - 1260, 130, 44);

        var aHeadCard = BBLook.Card(aPanel, "Headings", BBLook.itsCard, 16);
        aClass.itsHeadings = aHeadCard.GameObject;
        // Set in by 10 on both sides, like the padding of the table below, so that headings and
        // row columns start at the same x, 70.
        BBLook.Place(aHeadCard.Rect, itsLeft + 10, itsHeadTop, itsWidth - 20, itsTableTop - itsHeadTop - 4);
        var aNameHead = BBLook.Label(aClass.itsHeadings, "Name", "Name", 30, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aNameHead.Rect, 100, 0, itsNameWidth - 100, itsTableTop - itsHeadTop - 4);
        var aInfoHead = BBLook.Label(aClass.itsHeadings, "Info", BBGuiClassTeacher.itsInfoHeading, 30, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aInfoHead.Rect, itsNameWidth, 0, itsInfoWidth, itsTableTop - itsHeadTop - 4);
        aClass.itsStageHeadings = UiFactory.Element(aClass.itsHeadings, "Stages").GameObject;
        // Starts at 420 + 380 + 10 = 810 and is 1800 - 420 - 380 - 40 = 960 wide. Row gives its
        // cells the same two expressions; change both together or the stages drift away from their
        // headings. The screen fills this element.
        BBLook.Place(UiRect.Of(aClass.itsStageHeadings), itsNameWidth + itsInfoWidth + 10, 0, itsWidth - itsNameWidth - itsInfoWidth - 40, itsTableTop - itsHeadTop - 4);

        // 890 is the lower edge shared with the detail card, so the table is 520 high and ends 10
        // above the status card.
        var aScroll = BBLook.ScrollColumn(aPanel, theCanvas, "Pupil Table", itsLeft, itsTableTop, itsWidth, 890 - itsTableTop, 8, new Padding(10, 10, 10, 10));
        // Rows belong in the content, which scrolls, and not in the scroll object, which is kept
        // separately so the whole table can be hidden.
        aClass.itsContent = aScroll.content!.GameObject;
        aClass.itsRowTemplate = new Template("Pupil Row", Row);
        aClass.itsTableView = aScroll.GameObject;
        Detail(aClass, aPanel, theCanvas);

        var aStatusCard = BBLook.Card(aPanel, "Status Card", BBLook.itsCard, 20);
        BBLook.Place(aStatusCard.Rect, itsLeft, 900, itsWidth, 50);
        aClass.itsStatus = BBLook.Text(aStatusCard.GameObject, "Status", 34, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aClass.itsStatus.Rect.StretchToParent(new Padding(12, 4, 12, 4));
        aClass.itsStatusCard = aStatusCard.GameObject;
        const float aGap = 24;
        // Five buttons with four gaps of 24 share the width: (1800 - 96) / 5 = 340.8.
        float aButtonWidth = (itsWidth - 4 * aGap) / 5;
        // Left edge of the button at theIndex, counted from 0. Left(4) is 60 + 4 * 364.8 = 1519.2,
        // and adding the width gives 1860, the right edge of the table.
        float Left(int theIndex) => itsLeft + theIndex * (aButtonWidth + aGap);
        aClass.itsButtonSortName = BBLook.Button(aPanel, "Sort Name", "blue", "Nach Name", null, Left(0), 960, aButtonWidth, 100, 36);
        aClass.itsButtonSortProgress = BBLook.Button(aPanel, "Sort Progress", "blue", "Nach Fortschritt", null, Left(1), 960, aButtonWidth, 100, 36);
        aClass.itsButtonCsv = BBLook.Button(aPanel, "Save CSV", "yellow", "Als CSV speichern", null, Left(2), 960, aButtonWidth, 100, 36);
        aClass.itsButtonReport = BBLook.Button(aPanel, "Save Report", "yellow", "Als Bericht speichern", null, Left(3), 960, aButtonWidth, 100, 36);
        aClass.itsButtonClose = BBLook.Button(aPanel, "Close Class", "red", "Klasse schließen", null, Left(4), 960, aButtonWidth, 100, 36);
        aClass.itsDefaultFocus = aClass.itsButtonOpen.GameObject;
        return aClass;
    }

    // Over the table: the tasks to start for everyone, or one pupil's runs.
    private static void Detail(BBGuiClassTeacher theClass, GameObject thePanel, GameObject theCanvas)
    {
        var aCard = BBLook.Card(thePanel, "Detail", BBLook.itsCream, 30);
        // Lets the card itself take the pointer, so a press between its parts does not reach the
        // pupil rows underneath.
        aCard.RaycastTarget = true;
        // Covers headings and table together, from 320 down to 890.
        BBLook.Place(aCard.Rect, itsLeft, itsHeadTop, itsWidth, 890 - itsHeadTop);
        theClass.itsDetail = aCard.GameObject;
        theClass.itsDetailTitle = BBLook.Text(aCard.GameObject, "Title", 44, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        // Ends at 30 + 1340 = 1370, just before the button back to the table at 1380.
        BBLook.Place(theClass.itsDetailTitle.Rect, 30, 10, itsWidth - 460, 90);
        theClass.itsButtonDetailBack = BBLook.Button(aCard.GameObject, "Back To Table", "blue", "Zur Tabelle", "icon_back", itsWidth - 420, 10, 400, 100, 40);
        // Begins below the title row and ends 20 above the card's foot: the card is 570 high, 120
        // + 430 = 550.
        var aScroll = BBLook.ScrollColumn(aCard.GameObject, theCanvas, "Lines", 20, 120, itsWidth - 40, 890 - itsHeadTop - 140, 10, new Padding(10, 10, 10, 10));
        theClass.itsDetailContent = aScroll.content!.GameObject;
        // One container serves both lists: tasks are buttons to start something for the class,
        // runs are plain lines to read. The screen chooses the template and fills in the text.
        theClass.itsTaskTemplate = new Template("Task", theContent =>
        {
            var aButton = BBLook.Button(theContent, "Task", "green", "", null, 0, 0, 10, 90);
            // The column takes the entry's height from here, so it should stay equal to the 90
            // given to the button. The width of 10 is too small for the text's padding and relies
            // on the column stretching the entry.
            aButton.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            var aText = BBLook.Text(aButton.GameObject, "Name", 40, Rgba.White, TextAnchor.MiddleLeft, true);
            aText.Rect.StretchToParent(new Padding(30, 16, 20, 10));
            return aButton.GameObject;
        });
        theClass.itsRunTemplate = new Template("Run", theContent =>
        {
            var aText = BBLook.Text(theContent, "Run", 36, BBLook.itsInk, TextAnchor.MiddleLeft);
            aText.GameObject.AddComponent<LayoutElement>().PreferredHeight = 54;
            return aText.GameObject;
        });
        // Hidden until a pupil or the start for everyone is chosen; otherwise it would cover the
        // table at once.
        aCard.GameObject.SetActive(false);
    }

    /// <summary>A pupil joining a class: the message above, the classes or the code and its number pad below.</summary>
    public static BBGuiClassJoin Pupil(GameObject theCanvas, int theEnviroment)
    {
        // Class buttons, code with number pad, and Leave share the area below the message. They
        // stand for different steps of joining, so BBGuiClassJoin has to show one group at a time.
        var aJoin = BBLook.Panel<BBGuiClassJoin>(theCanvas, "Class Join", theEnviroment);
        var aPanel = aJoin.GameObject;
        aJoin.itsButtonBack = BBLook.BackButton(aPanel);
        aJoin.itsTitle = Title(aPanel);

        var aMessageCard = BBLook.Card(aPanel, "Message Card", BBLook.itsCard, 30);
        BBLook.Place(aMessageCard.Rect, 160, 180, 1600, 170);
        aJoin.itsMessage = BBLook.Text(aMessageCard.GameObject, "Message", 44, BBLook.itsInk, TextAnchor.MiddleCenter);
        aJoin.itsMessage.Rect.StretchToParent(new Padding(24, 10, 24, 10));

        // ToArray is needed, not just tidy: Select is lazy, and without it the buttons would be
        // created anew each time the sequence is read.
        aJoin.itsClassButtons = Enumerable.Range(0, 6).Select(i => ClassButton(aPanel, i)).ToArray();

        var aCodeCard = BBLook.Card(aPanel, "Code Card", Rgba.White, 30);
        BBLook.Place(aCodeCard.Rect, 260, 400, 560, 200);
        aJoin.itsCode = BBLook.Text(aCodeCard.GameObject, "Code", 110, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aJoin.itsCode.Rect.StretchToParent(new Padding(10, 10, 10, 10));
        aJoin.itsCodeCard = aCodeCard.GameObject;
        var aPad = UiFactory.Element(aPanel, "Number Pad");
        BBLook.Place(aPad, 960, 380, 700, 660);
        aJoin.itsPad = aPad.GameObject;
        // Three columns need 3 * 210 + 2 * 20 = 670 of the pad's 700, four rows 4 * 150 + 3 * 20 =
        // 660, exactly its height.
        const float aKey = 210, aKeyHeight = 150, aGap = 20;
        for (int aDigit = 1; aDigit <= 9; aDigit++)
        {
            // Digits count from 1, so 1 is taken off before dividing. For 6: column 5 % 3 = 2 and
            // row 5 / 3 = 1, which puts the key at left 460, top 170.
            int aColumn = (aDigit - 1) % 3, aRow = (aDigit - 1) / 3;
            // Stored under the digit itself, not the order of creation, so itsPadDigits needs room
            // for 0 to 9 and a press can be read from the index.
            aJoin.itsPadDigits[aDigit] = Digit(aPad.GameObject, aDigit, aColumn * (aKey + aGap), aRow * (aKeyHeight + aGap), aKey, aKeyHeight);
        }
        aJoin.itsButtonDelete = BBLook.Button(aPad.GameObject, "Delete", "yellow", "", "icon_back", 0, 3 * (aKeyHeight + aGap), aKey, aKeyHeight);
        // Zero does not fit the formula of the loop and sits in the middle of the fourth row,
        // between Delete and Join.
        aJoin.itsPadDigits[0] = Digit(aPad.GameObject, 0, aKey + aGap, 3 * (aKeyHeight + aGap), aKey, aKeyHeight);
        aJoin.itsButtonJoin = BBLook.Button(aPad.GameObject, "Join", "green", "", "mark_correct", 2 * (aKey + aGap), 3 * (aKeyHeight + aGap), aKey, aKeyHeight);

        aJoin.itsButtonLeave = BBLook.Button(aPanel, "Leave", "red", "Klasse verlassen", "icon_close", 560, 460, 800, 170, 56);
        aJoin.itsDefaultFocus = aJoin.itsButtonBack.GameObject;
        return aJoin;
    }

    /// <summary>
    /// The text is left empty and returned, because the screen sets its own heading.
    /// </summary>
    private static Text Title(GameObject thePanel)
    {
        var aTitleCard = BBLook.Card(thePanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aTitleCard.Rect, 560, 28, 800, 116);
        var aTitle = BBLook.Text(aTitleCard.GameObject, "Title", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aTitle.Rect.StretchToParent(new Padding(10, 6, 0, 6));
        return aTitle;
    }

    // Digits are no texts to translate: the key's label is set as it is.
    private static Button Digit(GameObject thePad, int theDigit, float theLeft, float theTop, float theWidth, float theHeight)
    {
        var aButton = BBLook.Button(thePad, "Digit " + theDigit, "blue", "", null, theLeft, theTop, theWidth, theHeight);
        var aLabel = BBLook.Text(aButton.GameObject, "Label", 80, Rgba.White, TextAnchor.MiddleCenter, true);
        aLabel.Content = theDigit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        aLabel.Rect.StretchToParent(new Padding(8, 24, 8, 14));
        return aButton;
    }

    private static Button ClassButton(GameObject thePanel, int theIndex)
    {
        // Two columns, filled row by row; % and / come before +. Index 3 gives left 160 + 1 * 820
        // = 980 and top 400 + 1 * 200 = 600; index 5 lands in the third row at 800.
        float aLeft = 160 + theIndex % 2 * 820, aTop = 400 + theIndex / 2 * 200;
        var aButton = BBLook.Button(thePanel, "Class " + (theIndex + 1), "green", "", null, aLeft, aTop, 780, 170);
        var aName = BBLook.Text(aButton.GameObject, "Name", 64, Rgba.White, TextAnchor.MiddleCenter, true);
        aName.Rect.StretchToParent(new Padding(24, 24, 24, 14));
        // Hidden at first, so unused places stay empty when there are fewer classes than buttons.
        aButton.GameObject.SetActive(false);
        return aButton;
    }

    // A row is a button: pressed, it opens the pupil's runs.
    private static GameObject Row(GameObject theContent)
    {
        var aRow = BBLook.Card(theContent, "Pupil Row", Rgba.White, 18);
        // A card does not take the pointer by itself, and without this the Button added below
        // would get no clicks.
        aRow.RaycastTarget = true;
        aRow.GameObject.AddComponent<LayoutElement>().PreferredHeight = itsRowHeight;
        var aButton = aRow.GameObject.AddComponent<Button>();
        aButton.Colors = new ColorBlock(Rgba.White, new Rgba(1f, 1f, 0.85f), new Rgba(0.85f, 0.85f, 0.8f), Rgba.White);
        aRow.GameObject.AddComponent<BBGuiButton>();
        aRow.GameObject.AddComponent<BBGuiKeyTarget>();
        var aAnimal = BBLook.Picture(aRow.GameObject, "Animal", "animals/elephant");
        BBLook.Place(aAnimal.Rect, 10, 4, 76, 76);
        var aName = BBLook.Text(aRow.GameObject, "Name", 40, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aName.Rect, 100, 0, itsNameWidth - 100, itsRowHeight);
        var aInfo = BBLook.Text(aRow.GameObject, "Info", 32, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aInfo.Rect, itsNameWidth, 0, itsInfoWidth, itsRowHeight);
        var aCells = UiFactory.Element(aRow.GameObject, "Cells");
        // Empty here; the screen adds the stage cells. Position and width have to equal those of
        // the stage headings in Teacher.
        BBLook.Place(aCells, itsNameWidth + itsInfoWidth + 10, 0, itsWidth - itsNameWidth - itsInfoWidth - 40, itsRowHeight);
        return aRow.GameObject;
    }
}
