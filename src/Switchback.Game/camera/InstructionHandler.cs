/*
 * Drives a tutorial overlay from shared static state: outside code sets the instruction, sub-state
 * and trigger in GlobalVariables, then calls ChangeInstructionState. That method clears the old
 * animation, opens the panel, and for the matching case sets the hand sprite, places the hand,
 * sets the text and starts a looping tween. The order matters, because some tweens take their
 * target from the hand's size on screen, which is only right once its scale is back to 1. OnCreate
 * must have run first, since it finds the scene objects and the hand's transform that the rest
 * relies on. Missing objects are skipped, so a partly built overlay still shows what it has.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.State;

namespace Switchback.Game.Camera;

/// <summary>
/// The tutorial overlay: puts the pointing hand on the control being taught, shows the instruction text with its
/// panel, OK button and screen cover, and animates the hand. It only displays <see cref="GlobalVariables.mInsState"/>;
/// the level controller and the controls decide when the instruction changes.
/// </summary>
public class InstructionHandler : Behaviour
{
    /// <summary>
    /// Set in OnCreate and cleared in OnDestroyed, so it is null while no overlay exists and
    /// callers have to check. When two overlays overlap, the one created last holds it.
    /// </summary>
    public static InstructionHandler? Instance;

    // Anchored positions of the hand (its pivot) for each instruction.
    public Vector3 AcclerationPos, BreakPos, CameraPos, HornPos, NoInstructionPos, SpeedIndicatorPos,
        XPPointsPos, TimePos, SpeedLimitPos, ChangeDirectionPos, ReversePos;

    /// <summary>Optional anchor (both anchor corners) of the hand for an instruction's position, so a hand over a
    /// corner control follows that corner at any window shape. Signals uses the entry of NoInstruction, whose
    /// position it shares. Without an entry the hand keeps the anchors it has.</summary>
    public Dictionary<e_INSTRUCTION_STATE, Vector2> PosAnchors = new();

    /// <summary>
    /// This and the next three references may be assigned before OnCreate, which looks up only
    /// those still null. A lookup that finds nothing leaves null, and the methods here then skip
    /// that element.
    /// </summary>
    public UiText? _insText;
    public UiImage? _insTexture;
    public UiImage? _insOkButton;
    public UiImage? _insHandTexture;
    /// <summary>
    /// The screen cover has no lookup in OnCreate: unless it is assigned from outside it stays null
    /// and Show passes over it.
    /// </summary>
    public UiImage? _transpTexture;
    /// <summary>
    /// Overwritten in OnCreate with the transform of the hand object, so a value assigned earlier
    /// is lost. It is null when that transform is not a RectTransform; Place then does nothing and
    /// HandSize gives zero.
    /// </summary>
    public RectTransform? _rectTransform;
    /// <summary>[pointing hand, pressing hand].</summary>
    public Sprite?[] _handTexture = new Sprite?[2];

    /// <summary>
    /// A single string for all languages, so it goes straight to the plain SetText overload without
    /// a language pick.
    /// </summary>
    public string NoIns = "";

    // Language order: English, French, Spanish, Portuguese, Italian, Dutch, Russian, German, Korean, Japanese, Chinese, Arabic.
    public string[] Help1 = Texts(
        "Tap this icon to change the Camera View.\n Touch and drag to change the angle.",
        "Touchez cette icône pour changer de vue.\nFaites glisser pour changer l'angle.",
        "Toca este icono para cambiar la vista.\nArrastra para cambiar el ángulo.",
        "Toque neste ícone para mudar a câmera.\nArraste para mudar o ângulo.",
        "Tocca questa icona per cambiare visuale.\nTrascina per cambiare l'angolazione.",
        "Tik op dit pictogram om het \ncamerabeeld te wisselen.\nSleep om de hoek te veranderen.",
        "Нажмите на значок, чтобы сменить вид камеры.\nПроведите пальцем, чтобы изменить угол.",
        "Tippe auf dieses Symbol, um die \nKameraansicht zu wechseln.\nZiehe, um den Blickwinkel zu ändern.",
        "이 아이콘을 눌러 카메라 시점을 바꾸세요.\n화면을 드래그하면 각도가 바뀝니다.",
        "このアイコンをタップしてカメラを切り替えよう。\nドラッグで角度を変えられます。",
        "点击此图标切换镜头视角。\n按住拖动可调整角度。",
        "اضغط على هذه الأيقونة لتغيير منظر الكاميرا.\nالمس واسحب لتغيير الزاوية.");

    /// <summary>
    /// Used for CameraButton whenever the sub-state is anything but CameraFreeHandMode, which takes
    /// Help1 instead.
    /// </summary>
    public string[] Help2 = Texts(
        "Tap again to change the camera view.",
        "Touchez à nouveau pour changer de vue.",
        "Toca de nuevo para cambiar la vista.",
        "Toque de novo para mudar a câmera.",
        "Tocca di nuovo per cambiare visuale.",
        "Tik nogmaals om het camerabeeld te wisselen.",
        "Нажмите ещё раз, чтобы сменить вид камеры.",
        "Tippe erneut, um die Kameraansicht zu wechseln.",
        "한 번 더 눌러 카메라 시점을 바꾸세요.",
        "もう一度タップしてカメラを切り替えよう。",
        "再次点击切换镜头视角。",
        "اضغط مرة أخرى لتغيير منظر الكاميرا.");

    /// <summary>
    /// Shown for TimeForLevels. The numbers of the Help arrays do not follow the instruction order,
    /// so go by the switch in ChangeInstructionState when changing a text.
    /// </summary>
    public string[] Help3 = Texts(
        "Reach the destination before you run out \n of time.",
        "Atteignez la destination avant la fin \ndu temps imparti.",
        "Llega al destino antes de que se \nacabe el tiempo.",
        "Chegue ao destino antes que o \ntempo acabe.",
        "Raggiungi la destinazione prima che \nscada il tempo.",
        "Bereik de bestemming voordat de \ntijd om is.",
        "Доберитесь до места назначения, \nпока не вышло время.",
        "Erreiche das Ziel, bevor die \nZeit abläuft.",
        "시간이 다 되기 전에 \n목적지에 도착하세요.",
        "時間切れになる前に\n目的地に到着しよう。",
        "在时间耗尽前\n抵达目的地。",
        "صل إلى وجهتك قبل\nنفاد الوقت.");

    /// <summary>
    /// The ordinary SpeedLimit text; Help11 replaces it when the trigger is SpeedTrigger.
    /// </summary>
    public string[] Help4 = Texts(
        "Watch out for the speed limit and drive \n responsibly.",
        "Respectez la limitation de vitesse et \nconduisez prudemment.",
        "Respeta el límite de velocidad y \nconduce con responsabilidad.",
        "Respeite o limite de velocidade e \ndirija com responsabilidade.",
        "Rispetta il limite di velocità e \nguida con prudenza.",
        "Let op de maximumsnelheid en \nrijd verantwoord.",
        "Следите за ограничением скорости \nи ведите поезд осторожно.",
        "Achte auf das Tempolimit und \nfahre verantwortungsvoll.",
        "제한 속도를 확인하고 \n안전하게 운행하세요.",
        "制限速度に注意して\n安全運転しよう。",
        "注意限速，\n安全驾驶。",
        "انتبه إلى حد السرعة\nوقد بمسؤولية.");

    /// <summary>
    /// Shown for Speed, the train's own speed read-out, as opposed to the limit that Help4
    /// explains.
    /// </summary>
    public string[] Help5 = Texts(
        "Monitor the speed of the train and stay \n within the speed limit to earn 3 stars.",
        "Surveillez la vitesse du train et restez \nsous la limite pour gagner 3 étoiles.",
        "Vigila la velocidad del tren y no superes \nel límite para ganar 3 estrellas.",
        "Acompanhe a velocidade do trem e fique \ndentro do limite para ganhar 3 estrelas.",
        "Controlla la velocità del treno e resta \nnel limite per ottenere 3 stelle.",
        "Houd de snelheid van de trein in de gaten en \nblijf binnen de limiet voor 3 sterren.",
        "Следите за скоростью поезда и не превышайте \nограничение, чтобы получить 3 звезды.",
        "Behalte die Geschwindigkeit im Blick und bleib \nunter dem Limit, um 3 Sterne zu verdienen.",
        "열차 속도를 확인하고 제한 속도를 지켜 \n별 3개를 획득하세요.",
        "列車の速度を確認し、制限速度を守って\n星3つを獲得しよう。",
        "留意列车速度，保持在限速以内\n即可获得3颗星。",
        "راقب سرعة القطار والتزم بحد السرعة\nلتحصل على 3 نجوم.");

    public string[] Help6 = Texts(
        "Track your XP here!",
        "Suivez vos XP ici !",
        "¡Consulta aquí tu XP!",
        "Acompanhe seu XP aqui!",
        "Controlla qui i tuoi XP!",
        "Hier zie je je XP!",
        "Здесь отображается ваш опыт!",
        "Hier siehst du deine XP!",
        "여기에서 XP를 확인하세요!",
        "ここでXPを確認できます！",
        "在这里查看你的经验值！",
        "تابع نقاط الخبرة هنا!");

    // the lesson moves on once the slider is past halfway, so it says how far to push
    public string[] Help7 = Texts(
        "Drag this slider more than halfway up \n to accelerate the train.",
        "Faites glisser ce curseur au-delà de la moitié \npour faire accélérer le train.",
        "Desliza este control más allá de la mitad \npara acelerar el tren.",
        "Arraste este controle para cima, além da metade, \npara acelerar o trem.",
        "Trascina questo cursore oltre la metà \nper far accelerare il treno.",
        "Schuif deze regelaar voorbij de helft omhoog \nom de trein te laten versnellen.",
        "Сдвиньте ползунок вверх больше чем наполовину, \nчтобы разогнать поезд.",
        "Schiebe diesen Regler über die Hälfte nach oben, \num den Zug zu beschleunigen.",
        "이 슬라이더를 절반 이상 위로 밀어 \n열차를 가속하세요.",
        "このスライダーを半分より上までドラッグして\n列車を加速しよう。",
        "将滑块向上拖过一半，\n为列车加速。",
        "اسحب هذا المنزلق إلى ما فوق منتصفه\nلتسريع القطار.");

    /// <summary>
    /// Shown for Break, in play and outside it alike; only the OK button differs between the two,
    /// see SetBGVisibility.
    /// </summary>
    public string[] Help8 = Texts(
        "Touch and hold this button to stop the train.",
        "Maintenez ce bouton appuyé \npour arrêter le train.",
        "Mantén pulsado este botón para detener el tren.",
        "Toque e segure este botão para parar o trem.",
        "Tieni premuto questo pulsante \nper fermare il treno.",
        "Houd deze knop ingedrukt om de trein te stoppen.",
        "Удерживайте эту кнопку, чтобы остановить поезд.",
        "Halte diese Taste gedrückt, \num den Zug anzuhalten.",
        "이 버튼을 길게 눌러 열차를 멈추세요.",
        "このボタンを長押しして列車を止めよう。",
        "按住此按钮让列车停下。",
        "المس هذا الزر مع الاستمرار لإيقاف القطار.");

    /// <summary>
    /// The 250 is plain text in all twelve entries and is not read from the award itself, so a
    /// different award means editing each language here.
    /// </summary>
    public string[] Help9 = Texts(
        "Use this to blow the Air Horn at the crossing and \n earn 250XP.",
        "Klaxonnez avec ce bouton au passage à niveau \npour gagner 250 XP.",
        "Usa esto para tocar la bocina en el cruce y \ngana 250 XP.",
        "Use isto para buzinar na passagem de nível e \nganhe 250 XP.",
        "Suona la tromba al passaggio a livello \ne guadagna 250 XP.",
        "Gebruik dit om bij de overweg te toeteren en \nverdien 250 XP.",
        "Подайте гудок на переезде \nи получите 250 очков опыта.",
        "Betätige hiermit am Bahnübergang das Signalhorn \nund verdiene 250 XP.",
        "건널목에서 이 버튼으로 경적을 울리고 \n250XP를 획득하세요.",
        "踏切でこれを使って警笛を鳴らし、\n250XPを獲得しよう。",
        "在道口用它鸣响汽笛，\n赢得250经验值。",
        "استخدم هذا لإطلاق البوق عند المعبر\nواربح 250 نقطة خبرة.");

    public string[] Help10 = Texts(
        "Use this button to Forward/Reverse",
        "Utilisez ce bouton pour avancer ou reculer.",
        "Usa este botón para avanzar o retroceder.",
        "Use este botão para ir para frente ou dar ré.",
        "Usa questo pulsante per \nandare avanti o indietro.",
        "Gebruik deze knop om vooruit \nof achteruit te rijden.",
        "Эта кнопка переключает ход: вперёд или назад.",
        "Mit dieser Taste fährst du \nvorwärts oder rückwärts.",
        "이 버튼으로 전진/후진을 전환하세요.",
        "このボタンで前進と後退を切り替えよう。",
        "用此按钮切换前进/倒车。",
        "استخدم هذا الزر للتقدم أو الرجوع للخلف.");

    /// <summary>
    /// The shorter SpeedLimit text, chosen when mInsTrigger is SpeedTrigger.
    /// </summary>
    public string[] Help11 = Texts(
        "Keep an eye on the speed always!",
        "Gardez toujours un œil sur la vitesse !",
        "¡Vigila siempre la velocidad!",
        "Fique sempre de olho na velocidade!",
        "Tieni sempre d'occhio la velocità!",
        "Houd de snelheid altijd in de gaten!",
        "Всегда следите за скоростью!",
        "Behalte immer die Geschwindigkeit im Auge!",
        "항상 속도에 주의하세요!",
        "常に速度に注意しよう！",
        "时刻留意车速！",
        "راقب السرعة دائما!");

    /// <summary>
    /// Goes with ChangeDirection_Right, and Help13 with ChangeDirection_Left. The switch sets the
    /// slide target beside each text, so swapping the texts alone would make the hand swipe against
    /// the words.
    /// </summary>
    public string[] Help12 = Texts(
        "Swipe Right to direct train to Right direction",
        "Glissez vers la droite pour \nenvoyer le train à droite.",
        "Desliza a la derecha para \ndesviar el tren a la derecha.",
        "Deslize para a direita para \ndesviar o trem à direita.",
        "Scorri a destra per deviare il treno a destra.",
        "Veeg naar rechts om de trein \nnaar rechts te sturen.",
        "Проведите вправо, чтобы направить поезд направо.",
        "Wische nach rechts, um den Zug \nnach rechts zu leiten.",
        "오른쪽으로 밀어 열차를 오른쪽 선로로 보내세요.",
        "右にスワイプして列車を右へ進めよう。",
        "向右滑动，让列车驶向右侧。",
        "اسحب لليمين لتوجيه القطار نحو اليمين.");

    public string[] Help13 = Texts(
        "Swipe Left to direct train to left direction.",
        "Glissez vers la gauche pour \nenvoyer le train à gauche.",
        "Desliza a la izquierda para \ndesviar el tren a la izquierda.",
        "Deslize para a esquerda para \ndesviar o trem à esquerda.",
        "Scorri a sinistra per deviare \nil treno a sinistra.",
        "Veeg naar links om de trein \nnaar links te sturen.",
        "Проведите влево, чтобы направить поезд налево.",
        "Wische nach links, um den Zug \nnach links zu leiten.",
        "왼쪽으로 밀어 열차를 왼쪽 선로로 보내세요.",
        "左にスワイプして列車を左へ進めよう。",
        "向左滑动，让列车驶向左侧。",
        "اسحب لليسار لتوجيه القطار نحو اليسار.");

    /// <summary>
    /// Shown for Signals, which has no animation of its own.
    /// </summary>
    public string[] Help14 = Texts(
        "Watch out signals carefully and apply break to \n avoid crashing with other trains",
        "Surveillez bien les signaux et freinez pour \néviter de percuter d'autres trains.",
        "Presta atención a las señales y frena para \nno chocar con otros trenes.",
        "Fique atento aos sinais e freie para \nnão bater em outros trens.",
        "Fai attenzione ai segnali e frena per \nevitare di scontrarti con altri treni.",
        "Let goed op de seinen en rem op tijd om \nbotsingen met andere treinen te voorkomen.",
        "Следите за сигналами и вовремя тормозите, \nчтобы не столкнуться с другими поездами.",
        "Achte genau auf die Signale und bremse, um \nZusammenstöße mit anderen Zügen zu vermeiden.",
        "신호를 잘 살피고 브레이크를 밟아 \n다른 열차와의 충돌을 피하세요.",
        "信号をよく見て、ブレーキで\n他の列車との衝突を避けよう。",
        "注意观察信号，及时刹车，\n避免与其他列车相撞。",
        "راقب الإشارات جيدا واستخدم المكابح\nلتجنب الاصطدام بالقطارات الأخرى.");

    // Where the last slide went; a direction instruction without a side slides there again.
    float mf_SlideTargetX;

    /// <summary>The Arabic entry is put into display form once, here, and shown as stored from then on.</summary>
    static string[] Texts(params string[] bySlot) => languageSetup.Texts(bySlot);

    /// <summary>
    /// Fills in whatever was not assigned beforehand; the ??= keeps existing references, so a scene
    /// or a test can supply its own objects.
    /// </summary>
    public override void OnCreate()
    {
        Instance = this;
        _insText ??= SceneObject.Find("InstructionText")?.GetComponent<UiText>();
        _insTexture ??= SceneObject.Find("InsBG")?.GetComponent<UiImage>();
        _insOkButton ??= SceneObject.Find("InsOkButton")?.GetComponent<UiImage>();
        // Without an assigned hand, the image on this component's own object serves as the hand.
        _insHandTexture ??= GetComponent<UiImage>();
        // Has to follow the hand lookup, because HandObject depends on _insHandTexture and falls
        // back to this object while that is null.
        _rectTransform = HandObject.Transform as RectTransform;
    }

    /// <summary>An overlay of a scene that has gone must read as absent.</summary>
    public override void OnDestroyed()
    {
        // A new overlay may be created before the old one is destroyed. Clearing without the check
        // would then wipe out the new overlay's registration.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Worked out on each use, while _rectTransform is taken once in OnCreate. A hand image swapped
    /// in later would be tweened but not placed, so assign it before OnCreate. The IsAttached test
    /// avoids asking a detached image for its object.
    /// </summary>
    SceneObject HandObject => _insHandTexture != null && _insHandTexture.IsAttached ? _insHandTexture.SceneObject : SceneObject;

    /// <summary>Stops every tween of the hand and gives it back its own size.</summary>
    public void DeleteAllItweenScript()
    {
        var hand = HandObject;
        // The tweens go first, since one still running could write the scale again after the
        // reset. The position is not restored here; ChangeInstructionState does that through
        // Place.
        Tween.Stop(hand);
        hand.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows or hides the panel, the OK button and the cover. Instructions that are completed by using the
    /// control they teach keep the OK button hidden.</summary>
    public void SetBGVisibility(bool isVisible)
    {
        // All three follow the flag first, and the exception for the OK button is applied
        // afterwards. It reads mInsState, so the state must be set before this method is called.
        Show(_insOkButton, isVisible);
        Show(_insTexture, isVisible);
        Show(_transpTexture, isVisible);
        // On hiding, the OK button is already off, so the instruction no longer matters.
        if (!isVisible) return;
        var state = GlobalVariables.mInsState;
        // Break counts as learned by doing only during GamePlay. For example, Break in GamePlay
        // turns the OK button on above and off again here, while Break in another game state
        // leaves it on, so the player can dismiss the panel.
        if (state is e_INSTRUCTION_STATE.Accelration or e_INSTRUCTION_STATE.CameraButton
            || (state == e_INSTRUCTION_STATE.Break && GlobalVariables.mGameState == eGAME_STATE.GamePlay))
            Show(_insOkButton, false);
    }

    /// <summary>A hidden image takes no touches; a hidden button must not answer a click by name either.</summary>
    static void Show(UiImage? image, bool visible)
    {
        // Elements that were neither assigned nor found are passed over, which lets callers hand
        // in the fields unchecked.
        if (image == null) return;
        image.Enabled = visible;
        // The button is looked for on the image's own object only, and an image without one is
        // simply shown or hidden.
        if (image.IsAttached && image.SceneObject.GetComponent<Button>() is { } button) button.Enabled = visible;
    }

    /// <summary>Shows the current instruction (<see cref="GlobalVariables.mInsState"/>).</summary>
    public void ChangeInstructionState()
    {
        // The tweens loop without end, so the previous instruction's would go on moving the hand
        // against the new ones. Restoring the scale also matters for Bob and Slide, which measure
        // the hand: one caught at 0.8 would give targets a fifth too short.
        DeleteAllItweenScript();
        // Opened for any state; NoInstruction closes it again in its own case.
        SetBGVisibility(true);
        var state = GlobalVariables.mInsState;
        // There is no default case: a state not listed keeps the previous text, sprite and hand
        // position, with the panel open.
        switch (state)
        {
            case e_INSTRUCTION_STATE.NoInstruction:
                SetHand(0);
                Place(NoInstructionPos, e_INSTRUCTION_STATE.NoInstruction);
                SetText(NoIns);
                // Undoes the opening above. The hand image is not among the elements this hides,
                // so the hand stays enabled and rests at NoInstructionPos.
                SetBGVisibility(false);
                break;
            case e_INSTRUCTION_STATE.Accelration:
                SetHand(0);
                Place(AcclerationPos, state);
                SetText(Help7);
                AccelerationTweens();
                break;
            case e_INSTRUCTION_STATE.Break:
                SetHand(1);
                Place(BreakPos, state);
                SetText(Help8);
                Pulse();
                break;
            case e_INSTRUCTION_STATE.CameraButton:
                SetHand(0);
                Place(CameraPos, state);
                // Both camera lessons share one state and one position; the sub-state alone tells
                // the first tap from the later one.
                SetText(GlobalVariables.mInsSubState == e_INSTRUCTION_STATE.CameraFreeHandMode ? Help1 : Help2);
                Pulse();
                break;
            case e_INSTRUCTION_STATE.Horn:
                SetHand(0);
                Place(HornPos, state);
                SetText(Help9);
                Pulse();
                break;
            case e_INSTRUCTION_STATE.Speed:
                SetHand(0);
                Place(SpeedIndicatorPos, state);
                SetText(Help5);
                // The first argument counts hand heights, not pixels: with a hand 60 high on
                // screen, the bob runs between its placed position and y = 3.5 * 60 = 210.
                Bob(3.5f, 0.5f);
                break;
            case e_INSTRUCTION_STATE.XpPoints:
                SetHand(0);
                Place(XPPointsPos, state);
                SetText(Help6);
                Bob(3.5f, 1f);
                break;
            case e_INSTRUCTION_STATE.TimeForLevels:
                SetHand(0);
                Place(TimePos, state);
                SetText(Help3);
                Bob(5f, 0.5f);
                break;
            case e_INSTRUCTION_STATE.SpeedLimit:
                SetHand(0);
                Place(SpeedLimitPos, state);
                // The trigger changes only the wording; hand, position and bob are the same for
                // both.
                SetText(GlobalVariables.mInsTrigger == e_INSTRUCTION_TRIGGER.SpeedTrigger ? Help11 : Help4);
                Bob(3.5f, 1f);
                break;
            case e_INSTRUCTION_STATE.ChangeDirection:
                SetHand(1);
                Place(ChangeDirectionPos, state);
                if (GlobalVariables.mInsSubState == e_INSTRUCTION_STATE.ChangeDirection_Left)
                {
                    SetText(Help13);
                    // A left swipe ends at screen x = 0.
                    mf_SlideTargetX = 0f;
                }
                else if (GlobalVariables.mInsSubState == e_INSTRUCTION_STATE.ChangeDirection_Right)
                {
                    SetText(Help12);
                    // A right swipe ends two hand widths from x = 0, so a hand 80 wide slides to x
                    // = 160.
                    mf_SlideTargetX = 2f * HandSize().X;
                }
                // Outside the if, so it runs without a side as well. The text then stays as it
                // was, and before any side has been given the target is the field's default 0, the
                // same as for left.
                Slide(mf_SlideTargetX);
                break;
            case e_INSTRUCTION_STATE.Signals:
                // No SetHand and no tween here: the hand keeps the sprite of the instruction
                // before and stands still. Unlike NoInstruction, the panel stays open.
                Place(NoInstructionPos, e_INSTRUCTION_STATE.NoInstruction);
                SetText(Help14);
                break;
            case e_INSTRUCTION_STATE.Reverse:
                SetHand(1);
                Place(ReversePos, state);
                SetText(Help10);
                Pulse();
                break;
            // The camera and direction sub-states are never shown by themselves.
        }
    }

    /// <summary>
    /// Leaves the current sprite alone when there is no hand image, the array is too short or the
    /// entry is null, so a missing sprite never blanks the hand. Only the upper bound is checked;
    /// callers pass 0 or 1.
    /// </summary>
    void SetHand(int index)
    {
        if (_insHandTexture == null || index >= _handTexture.Length || _handTexture[index] is not { } sprite) return;
        _insHandTexture.Sprite = sprite;
    }

    /// <summary>
    /// X and Y are the anchored position, while Z goes to the local position. The anchor key is
    /// separate from the position because Signals borrows the entry of NoInstruction.
    /// </summary>
    void Place(Vector3 position, e_INSTRUCTION_STATE anchorKey)
    {
        var rt = _rectTransform;
        if (rt == null) return;
        // Anchors go first because the anchored position is measured from them. Using one point
        // for both corners keeps the hand from stretching with its parent.
        if (PosAnchors.TryGetValue(anchorKey, out var anchor)) rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = new Vector2(position.X, position.Y);
        // Read after the anchored position is set, so that writing Z back keeps the new X and Y
        // instead of restoring the old ones.
        var local = rt.LocalPosition;
        if (local.Z != position.Z) rt.LocalPosition = local with { Z = position.Z };
    }

    /// <summary>
    /// The language is picked at the moment the text is set, so a language change while an
    /// instruction is open shows only at the next ChangeInstructionState.
    /// </summary>
    void SetText(string[] byLanguage) => SetText(languageSetup.Pick(byLanguage));

    void SetText(string text)
    {
        if (_insText != null) _insText.Text = text;
    }

    /// <summary>The hand's rectangle as it stands on the screen (its scale is 1 here: every instruction starts
    /// from a clean hand). The bob and slide targets are screen positions, so measuring the hand on the screen
    /// keeps them in step with the hand at any window size.</summary>
    Vector2 HandSize()
    {
        var rt = _rectTransform;
        // With a zero size, Bob and Slide still run, but their measured targets become 0.
        if (rt == null) return Vector2.Zero;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // c[3] is the corner beside c[0] along the width and c[1] the one along the height. With
        // c[0] at (100, 50), c[1] at (100, 110) and c[3] at (180, 50), the result is 80 by 60.
        // Distances rather than coordinate differences keep this right for a rotated hand.
        return new Vector2(Vector3.Distance(c[0], c[3]), Vector3.Distance(c[0], c[1]));
    }

    /// <summary>Press-and-release on a button; on unscaled time so it goes on while a tutorial stop pauses the game.</summary>
    void Pulse() =>
        Tween.ScaleTo(HandObject, new Vector3(0.8f), 0.25f).Delay(0.25f).Ease(Ease.Linear).Loop(LoopType.PingPong).Unscaled();

    /// <summary>Press, then push up along the throttle.</summary>
    void AccelerationTweens()
    {
        var hand = HandObject;
        // On the first pass the three tweens follow one another: the press runs from 0.15 to 0.4
        // s, the push from 0.4 to 1.4 s and the release from 1.4 to 1.55 s. Changing one delay or
        // duration means shifting the others. Unlike Pulse, none is unscaled, so they slow and
        // stop with game time.
        Tween.ScaleTo(hand, new Vector3(0.8f), 0.25f).Delay(0.15f).Ease(Ease.Linear).Loop(LoopType.PingPong);
        Tween.ScaleTo(hand, Vector3.One, 0.15f).Delay(1.4f).Ease(Ease.Linear).Loop(LoopType.PingPong);
        // The 200 is a fixed target, not derived from the hand's size as in Bob.
        Tween.MoveTo(hand, Axes.Y, 200f, 1f).Delay(0.4f).Ease(Ease.Linear).Loop(LoopType.PingPong);
    }

    /// <summary>Up and down beside a read-out, on scaled time.</summary>
    void Bob(float heights, float seconds) =>
        Tween.MoveTo(HandObject, Axes.Y, heights * HandSize().Y, seconds).Ease(Ease.Linear).Loop(LoopType.PingPong);

    /// <summary>A swipe gesture, repeated from the start.</summary>
    void Slide(float x) =>
        Tween.MoveTo(HandObject, Axes.X, x, 1f).Ease(Ease.Linear).Loop(LoopType.Loop).Unscaled();
}
