/*
 * Holds the game's texts in eight languages and hands them out as rows of an ID and its texts.
 * Three iterator methods, Named, Labels and SceneTexts, yield the rows in groups, and All puts the
 * header in front and joins the groups in that order. Each row but the header is built by one of
 * the two Row helpers, which fix the language by position, so a text in the wrong place ends up in
 * the wrong language. Rows are made anew on each enumeration and no state is kept.
 */
namespace Glimmerly.ContentGen.Text;

/// <summary>
/// The rows of the game's localization table. Texts are in the game's language order: English,
/// US English, French, Italian, German, Spanish, Swedish, Norwegian. "{0}" and "{1}" are filled in by
/// the game (the game title, a pack title).
/// </summary>
internal static class tGameStrings
{
    /// <summary>
    /// Used for every text of the GameTitle row, so the title is the same in each language. Texts
    /// that spell the title out, such as NetworkPublishPermission, do not follow a change made
    /// here.
    /// </summary>
    public const string c_gameTitle = "Glimmerly Puzzles";

    /// <summary>
    /// Takes a text for each of the eight languages, for rows where US English is given by itself.
    /// Only the position in the list says which language a text is in, so the order here must stay
    /// in step with the names in Header.
    /// </summary>
    private static (string, IReadOnlyList<string>) Row(string id, string en, string enUs, string fr, string it, string de, string es, string sv, string nb)
        => (id, [en, enUs, fr, it, de, es, sv, nb]);

    /// <summary>
    /// Takes seven texts and uses the English one for US English as well: the Yes row comes out as
    /// "Yes", "Yes", "Oui" and so on. The compiler picks between the two helpers by the number of
    /// strings. A nine-string row that loses its last text therefore still compiles, as this form,
    /// with its US English read as French and each later text moved one language along.
    /// </summary>
    private static (string, IReadOnlyList<string>) Row(string id, string en, string fr, string it, string de, string es, string sv, string nb)
        => Row(id, en, en, fr, it, de, es, sv, nb);

    /// <summary>Header line; the game loads it as an ordinary row named "StringID", which nothing asks for.</summary>
    public static (string, IReadOnlyList<string>) Header => ("StringID", tLanguages.s_names);

    /// <summary>String IDs the game looks up by name.</summary>
    public static IEnumerable<(string ID, IReadOnlyList<string> Texts)> Named()
    {
        // The seven arguments are one constant and the short Row adds the eighth text, so no
        // language has a title of its own.
        yield return Row("GameTitle", c_gameTitle, c_gameTitle, c_gameTitle, c_gameTitle, c_gameTitle, c_gameTitle, c_gameTitle);
        // Here, as in several rows below, the ID is the English word itself. The first argument is
        // the key and the second the English text; only the second can be reworded without
        // changing what the game looks up.
        yield return Row("Yes", "Yes", "Oui", "Sì", "Ja", "Sí", "Ja", "Ja");
        yield return Row("No", "No", "Non", "No", "Nein", "No", "Nej", "Nei");
        // Spanish is the one language with a word of its own here; the repeated "OK" is the
        // translation and not a gap.
        yield return Row("OK", "OK", "OK", "OK", "OK", "Aceptar", "OK", "OK");
        yield return Row("Cancel", "Cancel", "Annuler", "Annulla", "Abbrechen", "Cancelar", "Avbryt", "Avbryt");
        yield return Row("Error", "Error", "Erreur", "Errore", "Fehler", "Error", "Fel", "Feil");
        // Italian has the noun "Accesso" here, while NetworkTabSignIn and NetworkSignInButton have
        // the verb "Accedi". In the other languages the three rows read the same.
        yield return Row("Login", "Sign in", "Connexion", "Accesso", "Anmelden", "Iniciar sesión", "Logga in", "Logg inn");
        // The name comes in through {0} although the ID names one network, so the text suits any
        // sign-in. The \n puts the request to wait on a line of its own; a translation has to keep
        // both.
        yield return Row("Facebook_Login_Process",
            "Signing in to {0}...\nPlease wait.",
            "Connexion à {0}...\nVeuillez patienter.",
            "Accesso a {0} in corso...\nAttendi un momento.",
            "Anmeldung bei {0}...\nBitte warten.",
            "Iniciando sesión en {0}...\nEspera un momento.",
            "Loggar in på {0}...\nVänta lite.",
            "Logger inn på {0}...\nVent litt.");
        // Gives no exact cause and so fits any failed sign-in. The rows NetworkWrongPassword,
        // NetworkTooManyTries and NetworkUnavailable have texts for particular causes.
        yield return Row("LoginFailed",
            "Sign-in failed. Please check your connection and try again.",
            "La connexion a échoué. Vérifiez votre connexion et réessayez.",
            "Accesso non riuscito. Controlla la connessione e riprova.",
            "Die Anmeldung ist fehlgeschlagen. Prüfe deine Verbindung und versuche es erneut.",
            "No se pudo iniciar sesión. Comprueba tu conexión e inténtalo de nuevo.",
            "Inloggningen misslyckades. Kontrollera anslutningen och försök igen.",
            "Innloggingen mislyktes. Sjekk tilkoblingen og prøv igjen.");
        // {0} is what the player signs out of. German has it in the middle of the text and the
        // other languages at the end, so the text must be filled in as a whole and not have the
        // name added after it.
        yield return Row("LogoutFBTitle", "Sign out of {0}", "Se déconnecter de {0}", "Esci da {0}", "Von {0} abmelden",
            "Cerrar sesión en {0}", "Logga ut från {0}", "Logg ut av {0}");
        // The text makes a promise: signing in again brings the progress back. If the handling of
        // progress at sign-out changes, this wording has to change with it in every language.
        yield return Row("LogoutWarning",
            "Are you sure you want to sign out? Your progress stays with your account: sign in again to get it back.",
            "Voulez-vous vraiment vous déconnecter ? Votre progression reste liée à votre compte : reconnectez-vous pour la retrouver.",
            "Vuoi davvero uscire? I tuoi progressi restano nel tuo account: accedi di nuovo per ritrovarli.",
            "Möchtest du dich wirklich abmelden? Dein Fortschritt bleibt in deinem Konto: Melde dich wieder an, um ihn zurückzubekommen.",
            "¿Seguro que quieres cerrar sesión? Tu progreso se queda en tu cuenta: vuelve a iniciar sesión para recuperarlo.",
            "Vill du verkligen logga ut? Dina framsteg finns kvar på ditt konto: logga in igen för att få tillbaka dem.",
            "Vil du virkelig logge ut? Fremgangen din blir på kontoen din: logg inn igjen for å få den tilbake.");
        yield return Row("Download", "Download", "Télécharger", "Scarica", "Herunterladen", "Descargar", "Ladda ner", "Last ned");
        // The ID is the English question, punctuation included, so a lookup has to give the same
        // sentence. A new English wording goes in the second argument and leaves the ID alone.
        yield return Row("This pack needs downloading, do it now?",
            "This pack needs downloading, do it now?",
            "Ce pack doit être téléchargé. Le télécharger maintenant ?",
            "Questo pacchetto va scaricato. Scaricarlo ora?",
            "Dieses Paket muss heruntergeladen werden. Jetzt herunterladen?",
            "Hay que descargar este paquete. ¿Descargarlo ahora?",
            "Paketet behöver laddas ner. Vill du göra det nu?",
            "Pakken må lastes ned. Vil du gjøre det nå?");
        // Punctuation follows each language, here and in the other rows: Spanish opens a question
        // or exclamation with an inverted mark, and French leaves a space before the closing one
        // and before a colon. Keep both when rewording.
        yield return Row("Re-download pack?", "Re-download pack?", "Télécharger à nouveau le pack ?", "Scaricare di nuovo il pacchetto?",
            "Paket erneut herunterladen?", "¿Volver a descargar el paquete?", "Ladda ner paketet igen?", "Laste ned pakken på nytt?");
        yield return Row("StoreHelpTitle", "How to play", "Comment jouer", "Come si gioca", "So wird gespielt", "Cómo jugar", "Så spelar du", "Slik spiller du");
        // Uses the long Row, so English and US English are given separately although they read the
        // same; a change to the English has to be made twice. Each language has four lines split
        // by \n, one tip to a line and in the same order: carry on, get a new pack, download
        // again, earn coins.
        yield return Row("StoreHelpDesc",
            "Tap a pack you are playing to carry on.\nTap a new pack to see its pictures and get it.\nPress and hold a pack to download it again.\nFinish puzzles to earn coins for new packs!",
            "Tap a pack you are playing to carry on.\nTap a new pack to see its pictures and get it.\nPress and hold a pack to download it again.\nFinish puzzles to earn coins for new packs!",
            "Touchez un pack en cours pour continuer.\nTouchez un nouveau pack pour voir ses images et l’obtenir.\nMaintenez un pack appuyé pour le télécharger à nouveau.\nTerminez des puzzles pour gagner des pièces et de nouveaux packs !",
            "Tocca un pacchetto in corso per continuare.\nTocca un nuovo pacchetto per vederne le immagini e ottenerlo.\nTieni premuto un pacchetto per scaricarlo di nuovo.\nCompleta i puzzle per guadagnare monete e nuovi pacchetti!",
            "Tippe auf ein begonnenes Paket, um weiterzuspielen.\nTippe auf ein neues Paket, um seine Bilder zu sehen und es zu holen.\nHalte ein Paket gedrückt, um es erneut herunterzuladen.\nLöse Puzzles und verdiene Münzen für neue Pakete!",
            "Toca un paquete empezado para continuar.\nToca un paquete nuevo para ver sus imágenes y conseguirlo.\nMantén pulsado un paquete para volver a descargarlo.\n¡Completa puzles para ganar monedas y nuevos paquetes!",
            "Tryck på ett påbörjat paket för att fortsätta.\nTryck på ett nytt paket för att se bilderna och hämta det.\nHåll in ett paket för att ladda ner det igen.\nLägg pussel och tjäna mynt till nya paket!",
            "Trykk på en påbegynt pakke for å fortsette.\nTrykk på en ny pakke for å se bildene og hente den.\nHold inne en pakke for å laste den ned på nytt.\nLegg puslespill og tjen mynter til nye pakker!");
        // The three dots belong to the key as well as to the texts, so "Purchasing" without them
        // is a different ID.
        yield return Row("Purchasing...", "Purchasing...", "Achat...", "Acquisto...", "Kauf...", "Comprando...", "Köper...", "Kjøper...");
        // Has no placeholder for the price or for the player's coins, so the same text fits a pack
        // of any price.
        yield return Row("IAP_NotEnoughCoins",
            "You do not have enough coins for this pack yet. Finish more puzzles to earn coins!",
            "Vous n’avez pas encore assez de pièces pour ce pack. Terminez d’autres puzzles pour en gagner !",
            "Non hai ancora abbastanza monete per questo pacchetto. Completa altri puzzle per guadagnarne!",
            "Du hast noch nicht genug Münzen für dieses Paket. Löse weitere Puzzles, um Münzen zu verdienen!",
            "Todavía no tienes monedas suficientes para este paquete. ¡Completa más puzles para ganarlas!",
            "Du har inte tillräckligt med mynt för det här paketet än. Lägg fler pussel för att tjäna mynt!",
            "Du har ikke nok mynter til denne pakken ennå. Legg flere puslespill for å tjene mynter!");
        // The capitals are typed into each text, so a new translation needs them too. Five of the
        // languages share "GRATIS".
        yield return Row("FREE", "FREE", "GRATUIT", "GRATIS", "GRATIS", "GRATIS", "GRATIS", "GRATIS");
        // {0} is the game title. The player says this to a friend, so French has the familiar
        // "Viens", where texts that speak to the player, such as LoginFailed, have the polite
        // "Vérifiez".
        yield return Row("InviteFriendsMessage", "Come and play {0} with me!", "Viens jouer à {0} avec moi !", "Vieni a giocare a {0} con me!",
            "Komm und spiel {0} mit mir!", "¡Ven a jugar a {0} conmigo!", "Kom och spela {0} med mig!", "Bli med og spill {0} med meg!");
        yield return Row("ShareText1", "I am playing the {0} pack in {1}!", "Je joue au pack {0} dans {1} !", "Sto giocando al pacchetto {0} in {1}!",
            "Ich spiele das Paket {0} in {1}!", "¡Estoy jugando al paquete {0} en {1}!", "Jag spelar paketet {0} i {1}!", "Jeg spiller pakken {0} i {1}!");
        // Has no placeholders, unlike ShareText1, so it can be used as it stands for any pack.
        yield return Row("ShareText2", "Beautiful jigsaw puzzles for everyone. Can you finish them all?",
            "De beaux puzzles pour tous. Saurez-vous tous les terminer ?",
            "Bellissimi puzzle per tutti. Riuscirai a completarli tutti?",
            "Schöne Puzzles für alle. Schaffst du sie alle?",
            "Preciosos puzles para todos. ¿Podrás completarlos todos?",
            "Vackra pussel för alla. Klarar du alla?",
            "Vakre puslespill for alle. Klarer du alle sammen?");
        // The save file's notices: "{0}" is the date and time of the backup that was restored.
        yield return Row("SaveNoticeTitle", "Your progress", "Votre progression", "I tuoi progressi", "Dein Fortschritt", "Tu progreso", "Dina framsteg", "Fremgangen din");
        // The date tells the player how far back the restored progress goes, since anything played
        // after that backup is not in it.
        yield return Row("SaveRestored",
            "Your saved progress was damaged. It has been restored from the backup of {0}.",
            "Votre progression enregistrée était endommagée. Elle a été restaurée à partir de la sauvegarde du {0}.",
            "I progressi salvati erano danneggiati. Sono stati ripristinati dal backup del {0}.",
            "Dein gespeicherter Fortschritt war beschädigt. Er wurde aus der Sicherung vom {0} wiederhergestellt.",
            "Tu progreso guardado estaba dañado. Se ha restaurado a partir de la copia de seguridad del {0}.",
            "Dina sparade framsteg var skadade. De har återställts från säkerhetskopian från {0}.",
            "Den lagrede fremgangen din var skadet. Den er gjenopprettet fra sikkerhetskopien fra {0}.");
        // The step beyond SaveRestored: the backups could not be read either. The text says that
        // the damaged file has been kept, so the notice is true only if that file is still there
        // after the new game starts.
        yield return Row("SaveStartedFresh",
            "Your saved progress was damaged and no backup of it could be read, so a new game has started. The damaged file has been kept.",
            "Votre progression enregistrée était endommagée et aucune sauvegarde n’a pu être lue : une nouvelle partie commence. Le fichier endommagé a été conservé.",
            "I progressi salvati erano danneggiati e nessun backup era leggibile, quindi è iniziata una nuova partita. Il file danneggiato è stato conservato.",
            "Dein gespeicherter Fortschritt war beschädigt und keine Sicherung war lesbar, daher beginnt ein neues Spiel. Die beschädigte Datei wurde aufbewahrt.",
            "Tu progreso guardado estaba dañado y no se pudo leer ninguna copia de seguridad, así que empieza una partida nueva. El archivo dañado se ha conservado.",
            "Dina sparade framsteg var skadade och ingen säkerhetskopia kunde läsas, så ett nytt spel har börjat. Den skadade filen har sparats.",
            "Den lagrede fremgangen din var skadet og ingen sikkerhetskopi kunne leses, så et nytt spill har startet. Den skadede filen er tatt vare på.");
        // Unlike the two notices above, this one replaces nothing: it says the save is left alone
        // and read again at the next start. It also says that progress cannot be saved until then,
        // so it fits only a session in which saving is held back.
        yield return Row("SaveUnreadable",
            "Your saved progress could not be read. It has been left as it was and will be read again at the next start; until then your progress cannot be saved.",
            "Votre progression enregistrée n’a pas pu être lue. Elle a été laissée intacte et sera relue au prochain démarrage ; d’ici là, votre progression ne peut pas être enregistrée.",
            "Non è stato possibile leggere i progressi salvati. Sono stati lasciati intatti e verranno riletti al prossimo avvio; fino ad allora i progressi non possono essere salvati.",
            "Dein gespeicherter Fortschritt konnte nicht gelesen werden. Er bleibt unverändert und wird beim nächsten Start erneut gelesen; bis dahin kann dein Fortschritt nicht gespeichert werden.",
            "No se pudo leer tu progreso guardado. Se ha dejado como estaba y se volverá a leer en el próximo inicio; hasta entonces tu progreso no se puede guardar.",
            "Dina sparade framsteg kunde inte läsas. De har lämnats orörda och läses igen vid nästa start; till dess kan dina framsteg inte sparas.",
            "Den lagrede fremgangen din kunne ikke leses. Den er latt være som den var og leses på nytt ved neste oppstart; til da kan ikke fremgangen din lagres.");
        // Names two causes in one text, a full disk and a read-only one, so it can be used without
        // knowing which it was. It has no full stop in any language, unlike the notices above.
        yield return Row("SaveFailing",
            "Your progress cannot be saved: the disk is full or read-only",
            "Votre progression ne peut pas être enregistrée : le disque est plein ou en lecture seule",
            "I tuoi progressi non possono essere salvati: il disco è pieno o di sola lettura",
            "Dein Fortschritt kann nicht gespeichert werden: Der Datenträger ist voll oder schreibgeschützt",
            "Tu progreso no se puede guardar: el disco está lleno o es de solo lectura",
            "Dina framsteg kan inte sparas: disken är full eller skrivskyddad",
            "Fremgangen din kan ikke lagres: disken er full eller skrivebeskyttet");
    }

    /// <summary>
    /// Labels that the game shows as written; they have rows under their own text, so a screen that looks
    /// them up gets them translated.
    /// </summary>
    public static IEnumerable<(string ID, IReadOnlyList<string> Texts)> Labels()
    {
        // In this group the ID and the English text are equal. To reword the English, change only
        // the second argument; the ID has to stay the label that the screens look up.
        yield return Row("Solve Puzzle", "Solve Puzzle", "Résoudre le puzzle", "Risolvi il puzzle", "Puzzle lösen", "Resolver el puzle", "Lös pusslet", "Løs puslespillet");
        yield return Row("Show Puzzle Picture", "Show Puzzle Picture", "Voir l’image", "Mostra l’immagine", "Bild zeigen", "Ver la imagen", "Visa bilden", "Vis bildet");
        // The translations leave "puzzle" out here and in the row above, and say just "play" or
        // "show the picture", which keeps the labels short.
        yield return Row("Play Puzzle", "Play Puzzle", "Jouer", "Gioca", "Spielen", "Jugar", "Spela", "Spill");
        // The translations do not take "solve" word for word: they say to place or lay one piece.
        yield return Row("Solve Piece", "Solve Piece", "Placer une pièce", "Metti un pezzo", "Teil legen", "Colocar pieza", "Lägg en bit", "Legg en bit");
        // These labels are shown as written, so the capitals have to be in each text. A new
        // translation needs them here and in the next row.
        yield return Row("CONTINUE", "CONTINUE", "CONTINUER", "CONTINUA", "WEITER", "CONTINUAR", "FORTSÄTT", "FORTSETT");
        // The word for a hint is the one used again in the row on video hints: "INDICE" and
        // "indices vidéo" in French, "TIPP" and "Video-Tipps" in German. Change the two rows
        // together, or the player sees two names for one thing.
        yield return Row("USE HINT", "USE HINT", "UTILISER UN INDICE", "USA UN AIUTO", "TIPP NUTZEN", "USAR PISTA", "ANVÄND LEDTRÅD", "BRUK HINT");
        // The whole sentence is the key and has no full stop at its end; adding one to the ID
        // would make a different key.
        yield return Row("No videos available. Please check your internet connection",
            "No videos available. Please check your internet connection",
            "Aucune vidéo disponible. Vérifiez votre connexion Internet",
            "Nessun video disponibile. Controlla la connessione a Internet",
            "Keine Videos verfügbar. Bitte prüfe deine Internetverbindung",
            "No hay vídeos disponibles. Comprueba tu conexión a Internet",
            "Inga videor tillgängliga. Kontrollera internetanslutningen",
            "Ingen videoer tilgjengelig. Sjekk internettilkoblingen");
        // Differs from the row above in what it claims. This text takes it that there is no
        // connection; that one says no video was found and gives the connection only as something
        // to check.
        yield return Row("Please connect to the internet to use video hints",
            "Please connect to the internet to use video hints",
            "Connectez-vous à Internet pour utiliser les indices vidéo",
            "Connettiti a Internet per usare gli aiuti video",
            "Verbinde dich mit dem Internet, um Video-Tipps zu nutzen",
            "Conéctate a Internet para usar las pistas en vídeo",
            "Anslut till internet för att använda videoledtrådar",
            "Koble til internett for å bruke videohint");
    }

    /// <summary>Texts for the scene objects of the store, game and settings screens.</summary>
    public static IEnumerable<(string ID, IReadOnlyList<string> Texts)> SceneTexts()
    {
        // The ID is a name here and not the wording: PacksInPlay gives "Your Packs", so the
        // English can be changed freely. The row about dragging a piece, further down, is keyed by
        // its sentence instead.
        yield return Row("PacksInPlay", "Your Packs", "Vos packs", "I tuoi pacchetti", "Deine Pakete", "Tus paquetes", "Dina paket", "Dine pakker");
        yield return Row("GetMorePacks", "Get More Packs", "Plus de packs", "Altri pacchetti", "Mehr Pakete", "Más paquetes", "Fler paket", "Flere pakker");
        // First of a pair counted from 0. This one speaks of the pack the player has and
        // StoreTutorial1 of new packs, the same split as between PacksInPlay and GetMorePacks.
        yield return Row("StoreTutorial0", "Tap your pack to start playing!", "Touchez votre pack pour commencer !", "Tocca il tuo pacchetto per iniziare!",
            "Tippe auf dein Paket, um loszulegen!", "¡Toca tu paquete para empezar!", "Tryck på ditt paket för att börja!", "Trykk på pakken din for å begynne!");
        yield return Row("StoreTutorial1", "New packs wait for you here", "De nouveaux packs vous attendent ici", "Qui ti aspettano nuovi pacchetti",
            "Hier warten neue Pakete auf dich", "Aquí te esperan paquetes nuevos", "Här väntar nya paket på dig", "Her venter nye pakker på deg");
        yield return Row("ChoosePuzzle", "Choose your puzzle", "Choisissez votre puzzle", "Scegli il tuo puzzle", "Wähle dein Puzzle", "Elige tu puzle", "Välj ditt pussel", "Velg puslespill");
        // In lower case, as a word to stand inside a line and not to begin one. German alone has a
        // capital, because its nouns always take one.
        yield return Row("Pieces", "pieces", "pièces", "pezzi", "Teile", "piezas", "bitar", "brikker");
        // The translations keep only the verb ("Obtenir", "Holen") and leave the pack out, so the
        // label is clear only next to the pack it belongs to.
        yield return Row("GetPack", "Get Pack", "Obtenir", "Ottieni", "Holen", "Conseguir", "Hämta", "Hent");
        // States that a video comes with the download, so it is true only beside a pack that has
        // one.
        yield return Row("AdvertNote", "A short video plays with this download", "Une courte vidéo accompagne ce téléchargement",
            "Con questo download parte un breve video", "Zu diesem Download läuft ein kurzes Video", "Con esta descarga se reproduce un vídeo corto",
            "En kort video spelas upp med nedladdningen", "En kort video spilles av med nedlastingen");
        yield return Row("Downloading", "Downloading...", "Téléchargement...", "Download in corso...", "Wird geladen...", "Descargando...", "Laddar ner...", "Laster ned...");
        // Says only that the download did not finish. A pack that arrived but cannot be opened has
        // PackBroken, and one that there is no room for has PackDiskFull.
        yield return Row("DownloadFailed",
            "The download did not finish. Check your connection and try again.",
            "Le téléchargement n’a pas abouti. Vérifiez votre connexion et réessayez.",
            "Il download non è stato completato. Controlla la connessione e riprova.",
            "Der Download wurde nicht abgeschlossen. Prüfe deine Verbindung und versuche es erneut.",
            "La descarga no se completó. Comprueba tu conexión e inténtalo de nuevo.",
            "Nedladdningen blev inte klar. Kontrollera anslutningen och försök igen.",
            "Nedlastingen ble ikke fullført. Sjekk tilkoblingen og prøv igjen.");
        yield return Row("Retry", "Try again", "Réessayer", "Riprova", "Erneut versuchen", "Reintentar", "Försök igen", "Prøv igjen");
        yield return Row("Settings", "Settings", "Réglages", "Impostazioni", "Einstellungen", "Ajustes", "Inställningar", "Innstillinger");
        yield return Row("SoundFX", "Sound effects", "Effets sonores", "Effetti sonori", "Soundeffekte", "Efectos de sonido", "Ljudeffekter", "Lydeffekter");
        yield return Row("ContactUs", "Contact us", "Nous contacter", "Contattaci", "Kontakt", "Contacto", "Kontakta oss", "Kontakt oss");
        yield return Row("MoreGames", "More games", "Plus de jeux", "Altri giochi", "Mehr Spiele", "Más juegos", "Fler spel", "Flere spill");
        // Reads the same as GamesLeaderboardTitle in each language, and the next row the same as
        // GamesAchievementsTitle. The IDs are separate, so a new wording has to be put in both
        // rows if they are to stay alike.
        yield return Row("Leaderboard", "Leaderboard", "Classement", "Classifica", "Bestenliste", "Clasificación", "Topplista", "Toppliste");
        yield return Row("Achievements", "Achievements", "Succès", "Obiettivi", "Erfolge", "Logros", "Prestationer", "Prestasjoner");
        yield return Row("ConnectFriends", "Sign in to play with your friends", "Connectez-vous pour jouer avec vos amis", "Accedi per giocare con i tuoi amici",
            "Melde dich an, um mit Freunden zu spielen", "Inicia sesión para jugar con tus amigos", "Logga in för att spela med dina vänner", "Logg inn for å spille med vennene dine");
        // Names no network, unlike LogoutFBTitle, which has {0} for it.
        yield return Row("Logout", "Sign out", "Déconnexion", "Esci", "Abmelden", "Cerrar sesión", "Logga ut", "Logg ut");
        // The networks' own screens: sign-in, the games network's leaderboard and achievements, invitations.
        yield return Row("FriendsNetworkName", "Glimmerly Friends", "Glimmerly Friends", "Glimmerly Friends", "Glimmerly Friends", "Glimmerly Friends",
            "Glimmerly Friends", "Glimmerly Friends");
        // The name is the same in every language, as in FriendsNetworkName. Being a row of its
        // own, it can be changed without touching sentences that take a name through a
        // placeholder.
        yield return Row("GamesNetworkName", "Glimmerly Games", "Glimmerly Games", "Glimmerly Games", "Glimmerly Games", "Glimmerly Games",
            "Glimmerly Games", "Glimmerly Games");
        // {0} takes the name of a network, so the friends network and the games network can share
        // this title.
        yield return Row("NetworkSignInTitle", "Sign in to {0}", "Se connecter à {0}", "Accedi a {0}", "Bei {0} anmelden", "Iniciar sesión en {0}",
            "Logga in på {0}", "Logg inn på {0}");
        // Pairs with NetworkServiceAt. This text is for a service that runs inside the game and so
        // has no address to give; the other is for one reached elsewhere and has {0} for the
        // place.
        yield return Row("NetworkServiceEmbedded", "Served by Glimmerly Cloud, built into this game", "Fourni par Glimmerly Cloud, intégré à ce jeu",
            "Fornito da Glimmerly Cloud, integrato in questo gioco", "Bereitgestellt von Glimmerly Cloud, in dieses Spiel eingebaut",
            "Ofrecido por Glimmerly Cloud, integrado en este juego", "Tillhandahålls av Glimmerly Cloud, inbyggt i spelet",
            "Levert av Glimmerly Cloud, innebygd i dette spillet");
        // {0} is where the service is reached. It ends the text in every language and no full stop
        // follows, so nothing runs into the address.
        yield return Row("NetworkServiceAt", "Served by Glimmerly Cloud at {0}", "Fourni par Glimmerly Cloud sur {0}", "Fornito da Glimmerly Cloud su {0}",
            "Bereitgestellt von Glimmerly Cloud unter {0}", "Ofrecido por Glimmerly Cloud en {0}", "Tillhandahålls av Glimmerly Cloud på {0}",
            "Levert av Glimmerly Cloud på {0}");
        // The tab and NetworkSignInButton have the same texts but IDs of their own, and so do
        // NetworkTabCreate and NetworkCreateButton. Change both rows of a pair if they are to stay
        // alike.
        yield return Row("NetworkTabSignIn", "Sign in", "Connexion", "Accedi", "Anmelden", "Iniciar sesión", "Logga in", "Logg inn");
        yield return Row("NetworkTabCreate", "Create account", "Créer un compte", "Crea account", "Konto erstellen", "Crear cuenta", "Skapa konto", "Opprett konto");
        yield return Row("NetworkSignInButton", "Sign in", "Connexion", "Accedi", "Anmelden", "Iniciar sesión", "Logga in", "Logg inn");
        yield return Row("NetworkCreateButton", "Create account", "Créer un compte", "Crea account", "Konto erstellen", "Crear cuenta", "Skapa konto", "Opprett konto");
        yield return Row("NetworkFieldUserName", "User name", "Nom d’utilisateur", "Nome utente", "Benutzername", "Nombre de usuario", "Användarnamn", "Brukernavn");
        // The words in brackets tell the player who will see the name: friends here, other players
        // in NetworkFieldNamePlayers. The two must not be swapped, since the player may choose a
        // name by them.
        yield return Row("NetworkFieldName", "Your name (shown to friends)", "Votre nom (visible par vos amis)", "Il tuo nome (visibile agli amici)",
            "Dein Name (für Freunde sichtbar)", "Tu nombre (lo verán tus amigos)", "Ditt namn (visas för vänner)", "Navnet ditt (vises for venner)");
        yield return Row("NetworkFieldNamePlayers", "Your name (shown to other players)", "Votre nom (visible par les autres joueurs)",
            "Il tuo nome (visibile agli altri giocatori)", "Dein Name (für andere Spieler sichtbar)", "Tu nombre (lo verán otros jugadores)",
            "Ditt namn (visas för andra spelare)", "Navnet ditt (vises for andre spillere)");
        // Italian uses the English word, so the second "Password" is a translation and not a gap.
        yield return Row("NetworkFieldPassword", "Password", "Mot de passe", "Password", "Passwort", "Contraseña", "Lösenord", "Passord");
        // The game title is spelled out in each of the seven texts and not taken from c_gameTitle
        // or a placeholder, so a new title has to be put in here by hand. The sentence is worded
        // as a permission the player gives.
        yield return Row("NetworkPublishPermission", "Let Glimmerly Puzzles post scores and shares for me",
            "Autoriser Glimmerly Puzzles à publier mes scores et partages", "Consenti a Glimmerly Puzzles di pubblicare punteggi e condivisioni per me",
            "Glimmerly Puzzles darf Punkte und Beiträge für mich veröffentlichen", "Permitir que Glimmerly Puzzles publique puntuaciones y publicaciones por mí",
            "Låt Glimmerly Puzzles publicera poäng och delningar åt mig", "La Glimmerly Puzzles publisere poeng og delinger for meg");
        // Asks for both details in one text, so it fits whichever of the two is missing.
        yield return Row("NetworkNeedDetails", "Please enter your user name and password.", "Saisissez votre nom d’utilisateur et votre mot de passe.",
            "Inserisci nome utente e password.", "Bitte gib Benutzername und Passwort ein.", "Escribe tu nombre de usuario y contraseña.",
            "Ange ditt användarnamn och lösenord.", "Skriv inn brukernavn og passord.");
        // Says that the two do not match, without saying which of them is wrong.
        yield return Row("NetworkWrongPassword", "That user name and password do not match. Please try again.",
            "Ce nom d’utilisateur et ce mot de passe ne correspondent pas. Réessayez.", "Nome utente e password non corrispondono. Riprova.",
            "Benutzername und Passwort passen nicht zusammen. Bitte versuche es erneut.", "El nombre de usuario y la contraseña no coinciden. Inténtalo de nuevo.",
            "Användarnamnet och lösenordet stämmer inte. Försök igen.", "Brukernavnet og passordet stemmer ikke. Prøv igjen.");
        // Gives the wait only as a few minutes. A limit that lasts much longer would make the text
        // untrue in every language.
        yield return Row("NetworkTooManyTries", "Too many tries. Please wait a few minutes, then try again.",
            "Trop de tentatives. Attendez quelques minutes, puis réessayez.", "Troppi tentativi. Attendi qualche minuto, poi riprova.",
            "Zu viele Versuche. Bitte warte ein paar Minuten und versuche es dann erneut.", "Demasiados intentos. Espera unos minutos y vuelve a intentarlo.",
            "För många försök. Vänta några minuter och försök sedan igen.", "For mange forsøk. Vent noen minutter, og prøv igjen.");
        // Belongs to creating an account, where a name already in use is the obstacle; in signing
        // in, a name that exists is just what is wanted.
        yield return Row("NetworkNameTaken", "That user name is taken. Please choose another.", "Ce nom d’utilisateur est déjà pris. Choisissez-en un autre.",
            "Questo nome utente è già in uso. Scegline un altro.", "Dieser Benutzername ist vergeben. Bitte wähle einen anderen.",
            "Ese nombre de usuario ya existe. Elige otro.", "Användarnamnet är upptaget. Välj ett annat.", "Brukernavnet er tatt. Velg et annet.");
        // Points the player to the connection. GamesUnavailable is the text for the games network
        // and advises trying later instead.
        yield return Row("NetworkUnavailable", "The service cannot be reached. Please check your connection and try again.",
            "Le service est injoignable. Vérifiez votre connexion et réessayez.", "Il servizio non è raggiungibile. Controlla la connessione e riprova.",
            "Der Dienst ist nicht erreichbar. Prüfe deine Verbindung und versuche es erneut.",
            "No se puede conectar con el servicio. Comprueba tu conexión e inténtalo de nuevo.",
            "Tjänsten går inte att nå. Kontrollera anslutningen och försök igen.", "Tjenesten kan ikke nås. Sjekk tilkoblingen og prøv igjen.");
        yield return Row("GamesLeaderboardTitle", "Leaderboard", "Classement", "Classifica", "Bestenliste", "Clasificación", "Topplista", "Toppliste");
        yield return Row("GamesAchievementsTitle", "Achievements", "Succès", "Obiettivi", "Erfolge", "Logros", "Prestationer", "Prestasjoner");
        // The ellipsis is one character here, as in OwnPicturesLooking and OwnPicturesMaking,
        // while Downloading has three full stops. A search for one form does not find the other.
        yield return Row("GamesLoading", "Loading…", "Chargement…", "Caricamento…", "Wird geladen…", "Cargando…", "Laddar…", "Laster inn…");
        yield return Row("GamesLocked", "Locked", "Verrouillé", "Bloccato", "Gesperrt", "Bloqueado", "Låst", "Låst");
        // Singular, for one achievement: French has "Débloqué" here and "débloqués" in
        // GamesUnlockedCount. That is why the count has a full text of its own and is not put
        // together from this word.
        yield return Row("GamesUnlocked", "Unlocked", "Débloqué", "Sbloccato", "Freigeschaltet", "Desbloqueado", "Upplåst", "Låst opp");
        // {0} is how many are unlocked and {1} how many there are: 3 and 12 give "3 of 12
        // unlocked". Swapping the numbers in a translation would give "12 of 3".
        yield return Row("GamesUnlockedCount", "{0} of {1} unlocked", "{0} sur {1} débloqués", "{0} di {1} sbloccati", "{0} von {1} freigeschaltet",
            "{0} de {1} desbloqueados", "{0} av {1} upplåsta", "{0} av {1} låst opp");
        // Has no placeholder for the achievement's name, so the name has to be shown beside this
        // text if it is wanted.
        yield return Row("GamesAchievementUnlocked", "Achievement unlocked", "Succès débloqué", "Obiettivo sbloccato", "Erfolg freigeschaltet",
            "Logro desbloqueado", "Prestation upplåst", "Prestasjon låst opp");
        // For a leaderboard with no scores at all, so finishing any picture is enough.
        // DailyBoardEmpty is the text for today's puzzle and asks for that one.
        yield return Row("GamesNoScores", "No scores yet. Finish a picture to be the first!", "Aucun score pour l’instant. Terminez une image pour être le premier !",
            "Ancora nessun punteggio. Completa un’immagine per essere il primo!", "Noch keine Punkte. Vollende ein Bild und sei der Erste!",
            "Aún no hay puntuaciones. ¡Completa una imagen para ser el primero!", "Inga poäng än. Gör klart en bild och bli först!",
            "Ingen poeng ennå. Fullfør et bilde og bli den første!");
        yield return Row("GamesUnavailable", "The games network cannot be reached. Please try again later.", "Le réseau de jeux est injoignable. Réessayez plus tard.",
            "La rete di gioco non è raggiungibile. Riprova più tardi.", "Das Spielenetzwerk ist nicht erreichbar. Bitte versuche es später erneut.",
            "No se puede conectar con la red de juegos. Inténtalo más tarde.", "Spelnätverket går inte att nå. Försök igen senare.",
            "Spillnettverket kan ikke nås. Prøv igjen senere.");
        // {0} counts the friends and not the invitations: 5 gives "Your invitation went to 5
        // friends."
        yield return Row("InviteSent", "Your invitation went to {0} friends.", "Votre invitation a été envoyée à {0} amis.", "Il tuo invito è stato inviato a {0} amici.",
            "Deine Einladung ging an {0} Freunde.", "Tu invitación se envió a {0} amigos.", "Din inbjudan skickades till {0} vänner.",
            "Invitasjonen din ble sendt til {0} venner.");
        yield return Row("InviteFailed", "The invitation could not be sent. Please try again later.", "L’invitation n’a pas pu être envoyée. Réessayez plus tard.",
            "Impossibile inviare l’invito. Riprova più tardi.", "Die Einladung konnte nicht gesendet werden. Bitte versuche es später erneut.",
            "No se pudo enviar la invitación. Inténtalo más tarde.", "Inbjudan kunde inte skickas. Försök igen senare.",
            "Invitasjonen kunne ikke sendes. Prøv igjen senere.");
        yield return Row("WellDone", "Well done!", "Bravo !", "Bravo!", "Gut gemacht!", "¡Muy bien!", "Bra jobbat!", "Godt gjort!");
        // Speaks of a whole pack, while WellDone names nothing and so fits a single puzzle as
        // well.
        yield return Row("PackComplete", "Pack complete!", "Pack terminé !", "Pacchetto completato!", "Paket geschafft!", "¡Paquete completado!", "Paketet klart!", "Pakken er ferdig!");
        // A pack download that arrived broken, or that the disk had no room for.
        yield return Row("PackBrokenTitle", "Pack download", "Téléchargement du pack", "Download del pacchetto", "Paket-Download",
            "Descarga del paquete", "Nedladdning av paket", "Nedlasting av pakke");
        // The download came through but the pack is no use, so the text advises trying later;
        // DownloadFailed, by contrast, tells the player to check the connection.
        yield return Row("PackBroken",
            "This pack could not be opened. Please try again later.",
            "Ce pack n’a pas pu être ouvert. Veuillez réessayer plus tard.",
            "Non è stato possibile aprire questo pacchetto. Riprova più tardi.",
            "Dieses Paket konnte nicht geöffnet werden. Bitte versuche es später noch einmal.",
            "No se ha podido abrir este paquete. Inténtalo de nuevo más tarde.",
            "Paketet kunde inte öppnas. Försök igen senare.",
            "Pakken kunne ikke åpnes. Prøv igjen senere.");
        // The player can remove this cause, so the text says how: free some space. It gives no
        // size, so it holds for a pack of any size.
        yield return Row("PackDiskFull",
            "There is not enough room on this device for the pack. Free some space and try again.",
            "Il n’y a pas assez de place sur cet appareil pour ce pack. Libérez de l’espace et réessayez.",
            "Non c’è abbastanza spazio su questo dispositivo per il pacchetto. Libera spazio e riprova.",
            "Auf diesem Gerät ist nicht genug Platz für das Paket. Schaffe etwas Platz und versuche es erneut.",
            "No hay espacio suficiente en este dispositivo para el paquete. Libera espacio e inténtalo de nuevo.",
            "Det finns inte tillräckligt med utrymme på enheten för paketet. Frigör utrymme och försök igen.",
            "Det er ikke nok plass på enheten til pakken. Frigjør plass og prøv igjen.");
        // The daily puzzle's store entry and its messages.
        yield return Row("DailyPuzzle", "Daily puzzle", "Puzzle du jour", "Puzzle del giorno", "Tagesrätsel", "Puzle del día", "Dagens pussel", "Dagens puslespill");
        // The short form for a small space; DailyDoneMessage says the same in full sentences and
        // adds the streak.
        yield return Row("DailyDone", "Done today", "Fait aujourd’hui", "Fatto oggi", "Heute geschafft", "Hecho hoy", "Klart i dag", "Ferdig i dag");
        // {0} is the length of the streak in days: 4 gives "Your streak: 4 days." The text also
        // promises a new puzzle tomorrow, which holds only as long as there is one for each day.
        yield return Row("DailyDoneMessage",
            "Today’s puzzle is done. A new one comes tomorrow. Your streak: {0} days.",
            "Le puzzle du jour est terminé. Un nouveau arrive demain. Votre série : {0} jours.",
            "Il puzzle di oggi è completato. Domani ne arriva uno nuovo. La tua serie: {0} giorni.",
            "Das heutige Rätsel ist geschafft. Morgen kommt ein neues. Deine Serie: {0} Tage.",
            "El puzle de hoy está hecho. Mañana llega uno nuevo. Tu racha: {0} días.",
            "Dagens pussel är klart. I morgon kommer ett nytt. Din svit: {0} dagar.",
            "Dagens puslespill er ferdig. I morgen kommer et nytt. Rekken din: {0} dager.");
        // The friends' scores of today's daily puzzle, beside the game's in the leaderboard.
        yield return Row("DailyBoardTitle", "Today’s daily puzzle", "Puzzle du jour", "Puzzle di oggi", "Heutiges Tagesrätsel", "Puzle de hoy",
            "Dagens pussel", "Dagens puslespill");
        yield return Row("DailyBoardButton", "Today’s daily", "Du jour", "Di oggi", "Heute", "De hoy", "I dag", "I dag");
        yield return Row("AllScoresButton", "All puzzles", "Tous les puzzles", "Tutti i puzzle", "Alle Rätsel", "Todos los puzles", "Alla pussel", "Alle puslespill");
        // Speaks only of today, so it can be right while the board of all puzzles has scores. The
        // way to be first is to finish the daily puzzle, not just any picture.
        yield return Row("DailyBoardEmpty", "No scores yet today. Finish the daily puzzle to be the first!",
            "Aucun score aujourd’hui. Terminez le puzzle du jour pour être le premier !",
            "Ancora nessun punteggio oggi. Completa il puzzle del giorno per essere il primo!",
            "Heute noch keine Punkte. Löse das Tagesrätsel und sei der Erste!",
            "Aún no hay puntuaciones hoy. ¡Termina el puzle del día para ser el primero!",
            "Inga poäng än i dag. Lös dagens pussel och bli först!",
            "Ingen poeng ennå i dag. Fullfør dagens puslespill og bli den første!");
        // For a puzzle that should come shortly, so it says to try again in a moment.
        // DailyDoneMessage is the one that puts the player off until tomorrow.
        yield return Row("DailyNotReady", "Today’s puzzle is on its way. Try again in a moment.", "Le puzzle du jour arrive. Réessayez dans un instant.",
            "Il puzzle di oggi sta arrivando. Riprova tra un momento.", "Das heutige Rätsel ist unterwegs. Versuche es gleich noch einmal.",
            "El puzle de hoy está en camino. Inténtalo de nuevo en un momento.", "Dagens pussel är på väg. Försök igen om en stund.",
            "Dagens puslespill er på vei. Prøv igjen om et øyeblikk.");
        // The player's own pictures: the store entry, the chooser and what an import made.
        yield return Row("OwnPicturesTitle", "Your pictures", "Vos photos", "Le tue foto", "Deine Bilder", "Tus fotos", "Dina bilder", "Dine bilder");
        // Names two ways to bring pictures in: choosing a folder and dropping files on the window.
        // OwnPicturesNoFolders repeats both, so if either way changes, both rows have to.
        yield return Row("OwnPicturesHint", "Choose a folder of your photos, or drop pictures onto the window.",
            "Choisissez un dossier de photos, ou déposez des images sur la fenêtre.", "Scegli una cartella di foto, o trascina le immagini sulla finestra.",
            "Wähle einen Ordner mit Fotos oder zieh Bilder auf das Fenster.", "Elige una carpeta de fotos o suelta imágenes en la ventana.",
            "Välj en mapp med foton, eller släpp bilder på fönstret.", "Velg en mappe med bilder, eller slipp bilder på vinduet.");
        // For the time while the search runs; OwnPicturesNoFolders is the text for a search that
        // finds nothing.
        yield return Row("OwnPicturesLooking", "Looking for your pictures…", "Recherche de vos photos…", "Ricerca delle tue foto…", "Deine Bilder werden gesucht …",
            "Buscando tus fotos…", "Letar efter dina bilder …", "Ser etter bildene dine …");
        // {0} is the place that was looked in; German puts it at the start of the sentence. PNG
        // and JPEG are named here, in OwnPicturesNoneUsable and in OwnPictureNotAPicture, so a
        // change in the picture formats the game takes means changing all three rows.
        yield return Row("OwnPicturesNoFolders",
            "There are no folders with pictures in {0}. Put some PNG or JPEG photos in a folder there, or drop them onto the window.",
            "Aucun dossier avec des images dans {0}. Mettez-y un dossier de photos PNG ou JPEG, ou déposez-les sur la fenêtre.",
            "Non ci sono cartelle con immagini in {0}. Mettici una cartella di foto PNG o JPEG, o trascinale sulla finestra.",
            "In {0} gibt es keine Ordner mit Bildern. Lege dort einen Ordner mit PNG- oder JPEG-Fotos an oder zieh sie auf das Fenster.",
            "No hay carpetas con imágenes en {0}. Pon allí una carpeta de fotos PNG o JPEG, o suéltalas en la ventana.",
            "Det finns inga mappar med bilder i {0}. Lägg en mapp med PNG- eller JPEG-foton där, eller släpp dem på fönstret.",
            "Det finnes ingen mapper med bilder i {0}. Legg en mappe med PNG- eller JPEG-bilder der, eller slipp dem på vinduet.");
        // {0} is a count: 12 gives "12 pictures". Swedish and Norwegian share the same text.
        yield return Row("OwnPicturesCount", "{0} pictures", "{0} images", "{0} immagini", "{0} Bilder", "{0} imágenes", "{0} bilder", "{0} bilder");
        // The pack's name goes in {0}, inside the quotation marks of each language: “ ” in English
        // and Italian, « » in French, Spanish and Norwegian, „ “ in German and ” ” in Swedish.
        // French also has spaces inside the marks. OwnPicturesMade and RemovePackQuestion follow
        // the same pattern.
        yield return Row("OwnPicturesMaking", "Making the pack “{0}”…", "Création du pack « {0} »…", "Creazione del pacchetto “{0}”…", "Das Paket „{0}“ wird erstellt …",
            "Creando el paquete «{0}»…", "Paketet ”{0}” skapas …", "Pakken «{0}» lages …");
        // {0} is the pack's name, as in the row above, and {1} the number of pictures in it:
        // "Summer" and 12 give a pack “Summer” that is ready with 12 pictures. Pictures that did
        // not go in have OwnPicturesLeftOut.
        yield return Row("OwnPicturesMade", "Your pack “{0}” is ready with {1} pictures.", "Votre pack « {0} » est prêt avec {1} images.",
            "Il tuo pacchetto “{0}” è pronto con {1} immagini.", "Dein Paket „{0}“ ist fertig, mit {1} Bildern.", "Tu paquete «{0}» está listo con {1} imágenes.",
            "Ditt paket ”{0}” är klart med {1} bilder.", "Pakken din «{0}» er klar med {1} bilder.");
        // The outcome in which no file could be used. There is no pack, so there is no name or
        // count to give and no placeholder.
        yield return Row("OwnPicturesNoneUsable", "No pack was made: none of the files is a PNG or JPEG picture the game can use.",
            "Aucun pack n’a été créé : aucun fichier n’est une image PNG ou JPEG utilisable.", "Nessun pacchetto creato: nessun file è un’immagine PNG o JPEG utilizzabile.",
            "Es wurde kein Paket erstellt: Keine der Dateien ist ein nutzbares PNG- oder JPEG-Bild.", "No se creó ningún paquete: ningún archivo es una imagen PNG o JPEG utilizable.",
            "Inget paket skapades: ingen av filerna är en användbar PNG- eller JPEG-bild.", "Ingen pakke ble laget: ingen av filene er et brukbart PNG- eller JPEG-bilde.");
        // {0} goes in the brackets and {1} after the colon, in that order in every language.
        yield return Row("OwnPicturesLeftOut", "Left out ({0}): {1}", "Écartés ({0}) : {1}", "Esclusi ({0}): {1}",
            "Ausgelassen ({0}): {1}", "Omitidos ({0}): {1}", "Utelämnade ({0}): {1}", "Utelatt ({0}): {1}");
        // Here the pictures could be used and it was the saving that failed, so the text points to
        // the free space and not to the files.
        yield return Row("OwnPicturesSaveFailed", "The pack could not be saved. Check the free space on this device and try again.",
            "Le pack n’a pas pu être enregistré. Vérifiez l’espace libre de l’appareil et réessayez.",
            "Non è stato possibile salvare il pacchetto. Controlla lo spazio libero e riprova.",
            "Das Paket konnte nicht gespeichert werden. Prüfe den freien Speicherplatz und versuche es erneut.",
            "No se pudo guardar el paquete. Comprueba el espacio libre e inténtalo de nuevo.",
            "Paketet kunde inte sparas. Kontrollera det lediga utrymmet och försök igen.",
            "Pakken kunne ikke lagres. Sjekk ledig plass og prøv igjen.");
        // From here to OwnPictureTooMany the texts are reasons: parts of a sentence, in lower case
        // and with no full stop, worded to stand after something else. A new reason should have
        // the same form.
        yield return Row("OwnPictureNotAPicture", "not a PNG or JPEG picture", "pas une image PNG ou JPEG", "non è un’immagine PNG o JPEG", "kein PNG- oder JPEG-Bild",
            "no es una imagen PNG o JPEG", "inte en PNG- eller JPEG-bild", "ikke et PNG- eller JPEG-bilde");
        yield return Row("OwnPictureTooLarge", "too large", "trop grande", "troppo grande", "zu groß", "demasiado grande", "för stor", "for stor");
        // The adjective agrees with the word for picture, which is feminine in French ("petite"),
        // Italian ("piccola") and Spanish ("pequeña"). If the reason were used of a file or a
        // pack, the ending would no longer fit.
        yield return Row("OwnPictureTooSmall", "too small", "trop petite", "troppo piccola", "zu klein", "demasiado pequeña", "för liten", "for lite");
        // For a file that could not be read; one that is of the wrong kind has
        // OwnPictureNotAPicture.
        yield return Row("OwnPictureUnreadable", "could not be read", "illisible", "illeggibile", "nicht lesbar", "no se pudo leer", "kunde inte läsas", "kunne ikke leses");
        // Nothing is wrong with the picture itself: there are just more than one pack can take.
        // The limit is not given as a number, so the text still holds if the limit changes.
        yield return Row("OwnPictureTooMany", "more than a pack holds", "au-delà de ce qu’un pack contient", "oltre quanto contiene un pacchetto", "mehr, als ein Paket fasst",
            "más de lo que cabe en un paquete", "mer än ett paket rymmer", "mer enn en pakke rommer");
        yield return Row("RemovePackTitle", "Remove pack", "Supprimer le pack", "Rimuovi pacchetto", "Paket entfernen", "Quitar paquete", "Ta bort paket", "Fjern pakke");
        // The second sentence tells the player that only the pack goes. It has to stay true:
        // removing a pack must not delete the player's own photo files.
        yield return Row("RemovePackQuestion", "Remove “{0}” from the game? Your photos stay where they are.",
            "Supprimer « {0} » du jeu ? Vos photos restent où elles sont.", "Rimuovere “{0}” dal gioco? Le tue foto restano dove sono.",
            "„{0}“ aus dem Spiel entfernen? Deine Fotos bleiben, wo sie sind.", "¿Quitar «{0}» del juego? Tus fotos se quedan donde están.",
            "Ta bort ”{0}” från spelet? Dina foton ligger kvar där de är.", "Fjerne «{0}» fra spillet? Bildene dine blir der de er.");
        // The first puzzle's hint, shown until the player first lets a piece go on the board.
        yield return Row("Drag a piece up onto the board", "Drag a piece up onto the board", "Faites glisser une pièce vers le haut sur le plateau",
            "Trascina un pezzo in alto sul tabellone", "Zieh ein Teil nach oben auf das Brett", "Arrastra una pieza hacia arriba hasta el tablero",
            "Dra upp en bit till brädet", "Dra en brikke opp på brettet");
        // The friends leaderboard and the settings dialog.
        yield return Row("InviteFriends", "Invite friends", "Inviter des amis", "Invita amici", "Freunde einladen", "Invitar amigos", "Bjud in vänner", "Inviter venner");
        // Speaks of the device and not of an attempt that failed, so it gives no advice to try
        // again, as LoginFailed does.
        yield return Row("SignInUnavailable",
            "Signing in is not available on this device",
            "La connexion n’est pas disponible sur cet appareil",
            "L’accesso non è disponibile su questo dispositivo",
            "Die Anmeldung ist auf diesem Gerät nicht verfügbar",
            "No se puede iniciar sesión en este dispositivo",
            "Inloggning är inte tillgänglig på den här enheten",
            "Innlogging er ikke tilgjengelig på denne enheten");
        // {0} is the address to write to, and it is all the player gets here. When the message has
        // been copied as well, ContactUsCopied is the text that fits.
        yield return Row("ContactUsNoMail",
            "No e-mail program could be opened. Please write to us at {0}.",
            "Aucun programme de messagerie n’a pu être ouvert. Écrivez-nous à {0}.",
            "Non è stato possibile aprire un programma di posta. Scrivici a {0}.",
            "Es konnte kein E-Mail-Programm geöffnet werden. Schreib uns an {0}.",
            "No se pudo abrir ningún programa de correo. Escríbenos a {0}.",
            "Inget e-postprogram kunde öppnas. Skriv till oss på {0}.",
            "Ingen e-postprogram kunne åpnes. Skriv til oss på {0}.");
        // True only once the message is on the clipboard, since it tells the player to paste it.
        // {0} is the address, as in the row above.
        yield return Row("ContactUsCopied",
            "No e-mail program could be opened. The message has been copied: please paste it into an e-mail to {0}.",
            "Aucun programme de messagerie n’a pu être ouvert. Le message a été copié : collez-le dans un e-mail à {0}.",
            "Non è stato possibile aprire un programma di posta. Il messaggio è stato copiato: incollalo in un’e-mail a {0}.",
            "Es konnte kein E-Mail-Programm geöffnet werden. Die Nachricht wurde kopiert: Füge sie in eine E-Mail an {0} ein.",
            "No se pudo abrir ningún programa de correo. El mensaje se ha copiado: pégalo en un correo a {0}.",
            "Inget e-postprogram kunde öppnas. Meddelandet har kopierats: klistra in det i ett mejl till {0}.",
            "Ingen e-postprogram kunne åpnes. Meldingen er kopiert: lim den inn i en e-post til {0}.");
        yield return Row("Language", "Language", "Langue", "Lingua", "Sprache", "Idioma", "Språk", "Språk");
        // {0} is the language the device is set to, so the player can see what this choice leads
        // to: "Device language (English)".
        yield return Row("LanguageSystem", "Device language ({0})", "Langue de l’appareil ({0})", "Lingua del dispositivo ({0})",
            "Gerätesprache ({0})", "Idioma del dispositivo ({0})", "Enhetens språk ({0})", "Enhetens språk ({0})");
        yield return Row("Outlines", "Outlines", "Contours", "Contorni", "Umrisse", "Contornos", "Konturer", "Konturer");
        // Only the Spanish text differs; the word is the same in the other languages, so the
        // repeats are translations.
        yield return Row("SeeingStandard", "Standard", "Standard", "Standard", "Standard", "Estándar", "Standard", "Standard");
        // Given as nine strings because the spelling differs: "Colour" for English and "Color" for
        // US English. Taking the US text out would leave a valid eight-string row, with the first
        // spelling used for both.
        yield return Row("OutlineColourBlind", "Colour-blind safe", "Color-blind safe", "Adapté au daltonisme", "Per daltonici", "Farbenblind-freundlich",
            "Apto para daltónicos", "Färgblindsvänlig", "Fargeblindvennlig");
        yield return Row("OutlineHighContrast", "High contrast", "Contraste élevé", "Alto contrasto", "Hoher Kontrast", "Alto contraste", "Hög kontrast", "Høy kontrast");
        yield return Row("TextSize", "Text size", "Taille du texte", "Dimensione testo", "Textgröße", "Tamaño del texto", "Textstorlek", "Tekststørrelse");
        yield return Row("TextLarge", "Large", "Grand", "Grande", "Groß", "Grande", "Stor", "Stor");
        // French, Italian and Spanish label the switch with their words for yes and no, while
        // German, Swedish and Norwegian have words for on and off. SwitchOff follows the same
        // split, so change the two together.
        yield return Row("SwitchOn", "ON", "OUI", "SÌ", "AN", "SÍ", "PÅ", "PÅ");
        yield return Row("SwitchOff", "OFF", "NON", "NO", "AUS", "NO", "AV", "AV");
        // Notifications: the reminder of a puzzle left half done ({0} pieces, {1} the picture's word) and the pushes
        // the game words itself ({0} coins, or the pack's title).
        yield return Row("ReminderPiecesLeft", "{0} pieces left in {1}", "Plus que {0} pièces dans {1}", "Mancano {0} pezzi in {1}",
            "Noch {0} Teile in {1}", "Quedan {0} piezas en {1}", "{0} bitar kvar i {1}", "{0} brikker igjen i {1}");
        // The number is written in the text, so {0} is not used, but the picture's word stays at
        // {1}. This row and ReminderPiecesLeft can therefore be filled with the same two values in
        // the same order; renumbering it to {0} would put the count where the picture belongs.
        yield return Row("ReminderOnePieceLeft", "1 piece left in {1}", "Plus qu’une pièce dans {1}", "Manca un pezzo in {1}",
            "Noch ein Teil in {1}", "Queda una pieza en {1}", "En bit kvar i {1}", "Én brikke igjen i {1}");
        // Worded to go inside {1} of the two reminders: it is in lower case, and German has the
        // dative, "in deinem Puzzle". By itself, or at the start of a sentence, it would not read
        // right.
        yield return Row("ReminderYourPuzzle", "your puzzle", "votre puzzle", "il tuo puzzle", "deinem Puzzle", "tu puzle", "ditt pussel",
            "puslespillet ditt");
        // {0} is the number of coins: 5 gives "You were given 5 coins". A single coin has
        // PushOneCoin.
        yield return Row("PushCoins", "You were given {0} coins", "Vous avez reçu {0} pièces", "Hai ricevuto {0} monete",
            "Du hast {0} Münzen bekommen", "Has recibido {0} monedas", "Du har fått {0} mynt", "Du har fått {0} mynter");
        // Has a row of its own because the noun changes with the number: German has "1 Münze" but
        // "{0} Münzen". In Swedish "mynt" serves for both, but the row still needs its text.
        yield return Row("PushOneCoin", "You were given 1 coin", "Vous avez reçu 1 pièce", "Hai ricevuto 1 moneta",
            "Du hast 1 Münze bekommen", "Has recibido 1 moneda", "Du har fått 1 mynt", "Du har fått 1 mynt");
        // {0} is the pack's title. It comes last, after a colon, so the rest of the sentence need
        // not agree with it in any language.
        yield return Row("PushNewPack", "A new pack is in the store: {0}", "Un nouveau pack est dans la boutique : {0}",
            "Un nuovo pacchetto è nel negozio: {0}", "Ein neues Paket ist im Shop: {0}", "Hay un paquete nuevo en la tienda: {0}",
            "Ett nytt paket finns i butiken: {0}", "En ny pakke er i butikken: {0}");
        // Tidying the board: the tray filter's names, and the replay of a finished picture.
        yield return Row("TrayFilter_Edges", "Edge pieces", "Pièces du bord", "Pezzi del bordo", "Randteile", "Piezas del borde", "Kantbitar", "Kantbrikker");
        yield return Row("TrayFilter_Colour", "Pieces of this colour", "Pièces de cette couleur", "Pezzi di questo colore", "Teile in dieser Farbe",
            "Piezas de este color", "Bitar i den här färgen", "Brikker i denne fargen");
        // The past tense fits only a picture that has been finished.
        yield return Row("Replay_Title", "How you solved it", "Comment vous l'avez résolu", "Come l'hai risolto", "So hast du es gelöst",
            "Así lo resolviste", "Så löste du det", "Slik løste du det");
        // The adverts: the banner, the advert screen, the privacy consent and rating for coins.
        yield return Row("AdvertTag", "Advert", "Publicité", "Pubblicità", "Werbung", "Anuncio", "Annons", "Annonse");
        yield return Row("AdvertOpen", "Open", "Ouvrir", "Apri", "Öffnen", "Abrir", "Öppna", "Åpne");
        // For a pack that costs nothing; AdvertCoinsInStore is for one with a price, which goes in
        // {0}. A free pack put through that text would read "Get it for 0 coins".
        yield return Row("AdvertFreeInStore", "Free in the store", "Gratuit dans la boutique", "Gratis nel negozio", "Gratis im Shop",
            "Gratis en la tienda", "Gratis i butiken", "Gratis i butikken");
        yield return Row("AdvertCoinsInStore", "Get it for {0} coins", "Obtenez-le pour {0} pièces", "Prendilo per {0} monete", "Hol es dir für {0} Münzen",
            "Consíguelo por {0} monedas", "Hämta det för {0} mynt", "Få den for {0} mynter");
        // Says that the reward is ready, so it is true only once the advert has been watched far
        // enough to earn it.
        yield return Row("AdvertRewardReady", "Thanks for watching! Your reward is ready.", "Merci d’avoir regardé ! Votre récompense est prête.",
            "Grazie per la visione! La tua ricompensa è pronta.", "Danke fürs Zuschauen! Deine Belohnung ist bereit.",
            "¡Gracias por mirar! Tu recompensa está lista.", "Tack för att du tittade! Din belöning är klar.", "Takk for at du så! Belønningen din er klar.");
        yield return Row("ConsentTitle", "Adverts and your privacy", "Publicités et vie privée", "Pubblicità e privacy", "Werbung und Datenschutz",
            "Anuncios y privacidad", "Annonser och integritet", "Annonser og personvern");
        // Tells the player three things that the game has to keep to: the adverts are for packs
        // from its own store, the choosing would go by the packs played, and the game is the same
        // whatever the answer. A change in how adverts are chosen has to be matched here in every
        // language.
        yield return Row("ConsentText", "Our adverts show packs from our own store. May we choose them by the packs you play? Either way, you get the same game.",
            "Nos publicités présentent des packs de notre boutique. Pouvons-nous les choisir selon les packs auxquels vous jouez ? Dans tous les cas, le jeu reste le même.",
            "Le nostre pubblicità mostrano pacchetti del nostro negozio. Possiamo sceglierli in base ai pacchetti a cui giochi? In ogni caso il gioco è lo stesso.",
            "Unsere Werbung zeigt Pakete aus unserem Shop. Dürfen wir sie nach den Paketen auswählen, die du spielst? So oder so bleibt das Spiel gleich.",
            "Nuestros anuncios muestran paquetes de nuestra tienda. ¿Podemos elegirlos según los paquetes que juegas? En cualquier caso, el juego es el mismo.",
            "Våra annonser visar paket från vår egen butik. Får vi välja dem efter paketen du spelar? Spelet är detsamma i båda fallen.",
            "Annonsene våre viser pakker fra vår egen butikk. Kan vi velge dem etter pakkene du spiller? Spillet er det samme uansett.");
        // An answer to the question in ConsentText, and its "them" stands for the adverts there.
        // Italian "sceglile" and Spanish "elígelos" take their gender from that noun, so a new
        // word for adverts in the question can mean new endings here and in ConsentNo.
        yield return Row("ConsentYes", "Yes, choose them for me", "Oui, choisissez pour moi", "Sì, sceglile per me", "Ja, wählt sie für mich aus",
            "Sí, elígelos por mí", "Ja, välj åt mig", "Ja, velg for meg");
        // Refuses the choosing and not the adverts: the text says that adverts are still shown,
        // just not picked by the packs played.
        yield return Row("ConsentNo", "No, show any of them", "Non, montrez-les au hasard", "No, mostrale a caso", "Nein, zeigt beliebige",
            "No, muestra cualquiera", "Nej, visa vilka som helst", "Nei, vis hvilke som helst");
        // Neither a yes nor a no: it offers the privacy text for reading before the player settles
        // on one of the two answers above.
        yield return Row("ConsentPrivacy", "Read our privacy text", "Lire notre politique de confidentialité", "Leggi la nostra informativa sulla privacy",
            "Unsere Datenschutzerklärung lesen", "Lee nuestro texto de privacidad", "Läs vår integritetstext", "Les personvernteksten vår");
        // The +50 is written into each text and is not a placeholder, so another amount means
        // editing all seven strings.
        yield return Row("RateForCoins", "Rate +50", "Noter +50", "Vota +50", "Bewerten +50", "Valorar +50", "Betygsätt +50", "Vurder +50");
    }

    /// <summary>
    /// Nothing is built until the caller enumerates, and a second pass builds the rows again. The
    /// header has to come first, as the heading for the columns of texts. IDs are passed on without
    /// a check for doubles, so compare a new one with all three groups before adding it.
    /// </summary>
    public static IEnumerable<(string ID, IReadOnlyList<string> Texts)> All()
    {
        yield return Header;
        // Concat keeps the order and starts on a group only when the one before it is used up, so
        // a new row appears where it stands in its own method.
        foreach (var row in Named().Concat(Labels()).Concat(SceneTexts()))
        {
            yield return row;
        }
    }
}
