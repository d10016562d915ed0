namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The German source texts the program shows by itself (not taken from the catalogue), which every
/// translation file must translate. Screen code that adds a text adds it here as well, so that the
/// content check notices a missing translation before a player does.
/// </summary>
public static class BBProgramTexts
{
    /// <summary>The main menu's notice before the first calibration: title, picture, paragraph.</summary>
    public const string itsCalibrationRequiredHelp =
        "Kalibrierung erforderlich!#Settings#Das Gerät muss beim ersten Mal kalibriert werden damit Du Bumbalo nutzen kannst!";

    /// <summary>Help texts of the program, checked like the tasks' help texts (keys and pictures).</summary>
    public static readonly string[] itsHelpTexts = [itsCalibrationRequiredHelp];

    public static readonly string[] itsTexts =
    [
        // Stages, tasks and the quiz screen.
        "Etappe", "Übung", "Start", "Stopp", "Quiz", "Frage",
        // A second start on a profile in use.
        Scene.BBAlreadyRunning.itsTitle, Scene.BBAlreadyRunning.itsText,
        "Das Mikrofon ist weg. Bumbalo hört deine Schläge erst wieder, wenn es zurück ist.",
        "Pause", "Weiterspielen", "Neu starten", "Zur Etappe", "Es wird ein Takt vorgezählt, dann geht es genau hier weiter.",
        "Tasten {0} oder Pfeiltasten und Enter", "Noch einmal hören", "oder die Leertaste", "Richtige Antworten", "Nochmal spielen",
        "Dieses Quiz kann nicht gespielt werden, weil eine Frage oder ihr Bild fehlt.",
        // Main menu.
        "Übezeit: ", "Beenden", "Beenden?", "Möchtest du Bumbalo jetzt beenden? Dein Fortschritt ist gespeichert.",
        "Kein Mikrofon gefunden. Spiele ohne: Tippe im Takt auf den Bildschirm oder drücke eine Taste.",
        "Kein Tongerät gefunden. Ohne Ton hörst du weder Musik noch Metronom. Schließe Lautsprecher oder Kopfhörer an.",
        // Reward screen.
        "ULTRAA !!!", "Fantastisch! Du bist TOP!",
        "Gold !!!", "Gratuliere! Ein toller Erfolg!",
        "Silber !!!", "Großartig! Du hast es fast geschafft!",
        "Bronze !!!", "Bravo! Mach weiter so!",
        "Du schaffst es !!!", "Versuchs nochmal!",
        "Diesmal hat Bumbalo keine Schläge gehört.",
        "Genau im Takt! Im Schnitt {0} ms daneben.",
        "Du warst ein bisschen zu früh: {0} ms im Schnitt.",
        "Du warst ein bisschen zu spät: {0} ms im Schnitt.",
        // Achievements.
        "Anmeldung fehlgeschlagen",
        "Stelle sicher dass du eine Internetverbindung und ein funktionierendes Play Spiele Konto hast.",
        "Erfolge konnten nicht geladen werden",
        // Calibration.
        "Erkannte Beats",
        "Kalibrierung fehlgeschlagen",
        "Es wurden zu wenige Beats erkannt. Bitte erhöhe die Gerätelautstärke und versuche es erneut.",
        "Kalibrierung erfolgreich",
        "Kalibrierung nicht möglich",
        "Es wurde kein Tongerät gefunden: Bumbalo kann keine Klicks abspielen. Schließe Lautsprecher oder Kopfhörer an und versuche es erneut.",
        "Du hast dein Gerät erfolgreich kalibriert und kannst nun mit den Übungen beginnen.",
        "Es wurden zu viele Beats erkannt. Bitte reduziere die Umgebungsgeräusche und versuche es erneut.",
        // Settings.
        "Schwierigkeitsgrad", "leicht", "mittel", "schwer",
        "Eingabeart", "Mikrofon", "Display",
        // A drum kit over MIDI.
        "Schlagzeug (MIDI)", "Schlag auf ein Pad!", "Letzter Schlag: Note {0}, Stärke {1}",
        "Schlagzeug (MIDI) nicht möglich: die MIDI-Bibliothek (librtmidi6) fehlt",
        "Schlagzeug (MIDI) nicht möglich: kein MIDI-System gefunden",
        "Schlagzeug (MIDI): Schlag bei jedem Klick auf ein Pad.", "MIDI-Verzögerung",
        Calibration.BBGuiCalibration.itsTapHint, Calibration.BBGuiCalibrationText.itsTapText2, Calibration.BBGuiCalibrationText.itsTapText3,
        "Schlagzeug erkannt",
        "Das Schlagzeug ist nicht angeschlossen. Bumbalo zählt deine Schläge erst wieder, wenn es zurück ist.",
        "Ein elektronisches Schlagzeug ist angeschlossen. Wähle in den Einstellungen die Eingabeart „Schlagzeug (MIDI)“: dann zählt jeder Schlag auf ein Pad.",
        "Achtung!", "Bei einem Neustart wird der gesamte bisherige Übungsfortschritt gelöscht!",
        // Players and the report.
        "Wer spielt?",
        "Neuer Spieler",
        "Spieler ändern",
        "Tippe deinen Namen oder wähle einen.",
        "Spieler löschen?",
        "Soll {0} wirklich gelöscht werden? Sein Fortschritt verschwindet aus dem Spiel.",
        "{0} konnte nicht gelöscht werden.",
        "Spieler",
        "Spieler wechseln",
        "Elefant",
        "Giraffe",
        "Löwe",
        "Zebra",
        "Affe",
        "Tiger",
        "Panda",
        "Koala",
        "Bitte gib einen Namen ein.",
        "Diesen Namen gibt es schon.",
        "Es gibt schon 40 Spieler.",
        "Löschen",
        "Bericht",
        "Fertig",
        "Bericht für Eltern und Lehrer",
        // The class table's columns as the teacher saves them.
        .. Classroom.BBClassCsv.itsHeadings,
        // The teacher's class screen.
        Ui.BBGuiClassTeacher.itsTitleText, Ui.BBGuiClassTeacher.itsHint, Ui.BBGuiClassTeacher.itsCodeText, Ui.BBGuiClassTeacher.itsNobodyYet,
        Ui.BBGuiClassTeacher.itsPupilsText, Ui.BBGuiClassTeacher.itsSavedText, Ui.BBGuiClassTeacher.itsFailedText,
        Ui.BBGuiClassTeacher.itsLateText, Ui.BBGuiClassTeacher.itsEarlyText,
        "Klasse öffnen", "Nach Name", "Nach Fortschritt", "Als CSV speichern", "Klasse schließen", "Lehrer: Klasse öffnen",
        // A pupil joining a class, and the teacher's common start on the pupil's computer.
        Ui.BBGuiClassJoin.itsTitleText, Ui.BBGuiClassJoin.itsPickText, Ui.BBGuiClassJoin.itsNoneText, Ui.BBGuiClassJoin.itsCodeHint,
        Ui.BBGuiClassJoin.itsLookingText, Ui.BBGuiClassJoin.itsJoinedText, Ui.BBGuiClassJoin.itsInClassText, Ui.BBGuiClassJoin.itsWrongCodeText,
        Ui.BBGuiClassJoin.itsClosedText, Ui.BBGuiClassJoin.itsLeftText, "Klasse verlassen", Ui.BBGuiMain.itsJoinClassText, Ui.BBGuiMain.itsInClassText,
        Classroom.BBClassStartRunner.itsTitleText, Classroom.BBClassStartRunner.itsMessageText,
        Ui.BBGuiClassTeacher.itsInfoHeading, Ui.BBGuiClassTeacher.itsPickTitle, Ui.BBGuiClassTeacher.itsStartedText,
        Ui.BBGuiClassTeacher.itsNobodyToStart, Ui.BBGuiClassTeacher.itsRunsTitle, Ui.BBGuiClassTeacher.itsNoRuns, Ui.BBGuiClassTeacher.itsAwayText,
        "Für alle starten", "Als Bericht speichern", "Zur Tabelle",
        "Erstellt am {0}",
        "Aufgabe",
        "Punkte",
        "Auszeichnung",
        "keine",
        "Bronze",
        "Silber",
        "Gold",
        "Spitze",
        "Übezeit gesamt: {0}",
        "Übezeit pro Woche (Minuten)",
        "Durchgänge pro Woche",
        "Timing pro Woche (ms, + zu spät, − zu früh)",
        "Noch keine Durchgänge.",
        "Bericht gespeichert",
        "Der Bericht liegt hier: {0}",
        "Der Bericht konnte nicht geschrieben werden.",
        // Review request.
        "Bewertung",
        "Darf ich dich um eine Bewertung im Store bitten?",
        "Bei Fragen oder Problemen mit der App helfen wir dir gern!",
        "Herzlichen Dank für deine Unterstützung!",
        // Labels of the screens' buttons and pages.
        "Spielen", "Weiter", "Zurück", "Einstellungen", "Erfolge", "Hilfe", "Karte",
        "Ja", "Nein", "OK", "Abbrechen", "Schließen",
        "Sprache", "Wähle deine Sprache", "Musik", "Soundeffekte", "Metronom", "Tempo",
        "Fortschritt", "Fortschritt zurücksetzen", "Mitwirkende", "Lädt …",
        "Kalibrieren", "Kalibrierung", "Automatisch", "Manuell", "Getestete Geräte",
        "Möchtest du automatisch oder von Hand kalibrieren?",
        "Eingangsverzögerung", "Ausgangsverzögerung",
        "Damit Bumbalo deine Schläge genau bewerten kann, misst es, wie lange dein Gerät für Töne braucht.",
        "Lege dein Gerät auf einen Tisch, sorge für Ruhe und stelle die Lautstärke hoch.",
        "Tippe auf Kalibrieren. Dein Gerät spielt Klicks und hört sie mit dem Mikrofon. Sei dabei ganz still.",
        "Stelle die Verzögerungen mit den Schiebereglern ein, bis die Schläge genau passen.",
        "Wie gefällt dir Bumbalo?",
        // Settings switch, credits button, and the message when a web page cannot be opened.
        "Kopfhörer", "Lizenzen", "Hoppla!", "Die Seite konnte nicht geöffnet werden. Vielleicht ist kein Webbrowser eingerichtet: Ein Erwachsener kann helfen.",
        // The own rhythms' stage, its tools and messages.
        "Meine Rhythmen",
        "+ Hinzufügen",
        "Ordner öffnen",
        "Rhythmus entfernen …",
        "Rhythmus hinzufügen",
        "Rhythmus entfernen",
        "Lege MusicXML-Dateien in diesen Ordner:",
        "Keine MusicXML-Datei gefunden",
        "Im persönlichen Ordner liegt keine .musicxml-, .xml- oder .mxl-Datei.",
        "Dieser Rhythmus kann nicht gespielt werden",
        "Rhythmus entfernen?",
        "Die Datei wird aus dem Ordner gelöscht. Ihre Sterne bleiben gespeichert.",
        "Der Ordner kann nicht geöffnet werden",
        "kann nicht gespielt werden",
        // The microphone check of the settings.
        Scene.BBMicrophoneCheckBuilder.itsTitle, Scene.BBMicrophoneCheckBuilder.itsHint, Scene.BBMicrophoneCheckBuilder.itsSensitivity,
        Scene.BBMicrophoneCheckBuilder.itsMarkLabel, Ui.BBGuiMicrophoneCheck.itsTextNoDevice,
        // Practice tools of the task screen, and the history of a task.
        .. Playalong.BBGuiPractice.itsTexts,
        .. Results.BBGuiHistory.itsTexts,
    ];
}
