/*
 * Creates the objects of a match's board, wires them to one another and supplies the tables for a
 * chosen colour. Build takes positions from LudoBoardLayout and makes the squares, the controller,
 * the dice and then the pawns, in that order because a pawn is handed its squares, its dice and
 * the controller. Squares and pawns sit in containers scaled from board units to pixels, while the
 * dice hang on the unscaled root. Position 0 is the local player's: its dice accepts taps and its
 * pawns show key digits. BoardColors changes nothing itself: it returns tints, an angle and names
 * that are keys of YardSpotSets.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Ludo;

/// <summary>Everything the board builder made, by board position.</summary>
public sealed class LudoBoard
{
    public required GameObject Root { get; init; }

    /// <summary>The board picture; it turns for the chosen colour, the squares and pawns do not.</summary>
    public required GameObject ludoBoard { get; init; }

    public required LudoGameController Controller { get; init; }
    public required LudoBoardLayout Layout { get; init; }
    /// <summary>
    /// Indexed by square id: entry i has squareId i, which is how the layout's paths are turned
    /// into square objects.
    /// </summary>
    public required LudoPathObjectController[] Squares { get; init; }
    /// <summary>
    /// Indexed by board position, then by pawn index 0 to 3. The inner arrays are the same ones the
    /// controller holds as Pawns1 to Pawns4, so replacing an element here replaces it there too.
    /// </summary>
    public required LudoPawnController[][] PlayersPawns { get; init; }
    public required GameDiceController[] PlayersDices { get; init; }
    /// <summary>
    /// One marker per position, inactive after the build.
    /// </summary>
    public required GameObject[] HomeLockObjects { get; init; }
    /// <summary>
    /// The single-pawn graphics by position and pawn. Entry 0 of each position also gives the home
    /// lock its colour, so recolouring it recolours the lock.
    /// </summary>
    public required Graphic[][] playersPawnsColors { get; init; }
    /// <summary>
    /// The graphics for joined pawns, in the same order as playersPawnsColors. They hold their own
    /// colour, so a new tint has to be set in both tables.
    /// </summary>
    public required Graphic[][] playersPawnsMultiple { get; init; }

    /// <summary>
    /// The yard spot sets by name ("positionImages1" … "positionImages4_4"). The squares never turn
    /// with the picture, so every colour choice uses the same yard of each position.
    /// </summary>
    public required IReadOnlyDictionary<string, Vector2[]> YardSpotSets { get; init; }
}

/// <summary>
/// Builds the board of a match under a parent object: the picture, 76 square anchors, 16 pawns,
/// four dice and four home-lock markers, all in one coordinate space centred on the board.
/// </summary>
public static class LudoBoardBuilder
{
    /// <summary>
    /// Pixels per board unit. Squares and pawns live in board units (the spreading of several pawns
    /// on a square is given in them); their containers scale them up to the picture.
    /// </summary>
    public const float PixelsPerUnit = 2f;

    /// <summary>A pawn's side in board units.</summary>
    public const float PawnSize = 17f;

    /// <summary>
    /// A dice's side in pixels, not board units, because dice are children of the unscaled root.
    /// </summary>
    public const float DiceSize = 62f;

    /// <summary>Where each position's dice sits by default, relative to the board's centre.</summary>
    public static Vector2 DefaultDicePosition(int position, float boardSize) => position switch
    {
        0 => new Vector2(-boardSize / 2 - 70, boardSize / 2 - 48),
        1 => new Vector2(-boardSize / 2 - 70, -boardSize / 2 + 48),
        2 => new Vector2(boardSize / 2 + 70, -boardSize / 2 + 48),
        _ => new Vector2(boardSize / 2 + 70, boardSize / 2 - 48),
    };

    /// <summary>
    /// Takes the centre in the parent's coordinates and the board's side in pixels. The objects
    /// start in their resting state: pawns on their yard spots, and locks, rings, joined graphics,
    /// arrows and tumbling dice hidden.
    /// </summary>
    public static LudoBoard Build(GameObject parent, Vector2 centre, float boardSize = 640f)
    {
        // The layout works in board units: a 640 pixel board gives 320 units, and the containers'
        // scale of 2 brings that back to 640.
        var layout = new LudoBoardLayout(boardSize / PixelsPerUnit);
        var unitsSize = new Vector2(layout.BoardSize, layout.BoardSize);
        var unitScale = new Vector2(PixelsPerUnit, PixelsPerUnit);
        var root = new GameObject("Board", parent);
        root.Rect.AnchoredPosition = centre;
        root.Rect.SizeDelta = new Vector2(boardSize, boardSize);

        var picture = Ui.Drawing("ludoBoard", root, Vector2.Zero, new Vector2(boardSize, boardSize), (p, r) => BoardArt.DrawBoard(p, r, layout));

        var squaresRoot = new GameObject("Squares", root);
        squaresRoot.Rect.SizeDelta = unitsSize;
        squaresRoot.Rect.LocalScale = unitScale;
        var squares = new LudoPathObjectController[LudoBoardLayout.SquareCount];
        // The loop index becomes both the array index and squareId. The two must stay equal, since
        // paths look squares up by id and BoardRules derives a seat's position from the squareId
        // of its path's first square.
        for (var i = 0; i < squares.Length; i++)
        {
            var go = new GameObject("Square" + i, squaresRoot);
            go.Rect.AnchoredPosition = layout.Positions[i];
            go.Rect.SizeDelta = new Vector2(layout.Cell, layout.Cell);
            var sq = go.AddComponent<LudoPathObjectController>();
            sq.squareId = i;
            sq.isProtectedPlace = layout.Protected[i];
            squares[i] = sq;
        }

        var locks = new GameObject[4];
        for (var pos = 0; pos < 4; pos++)
        {
            // Drawn by nothing yet, because the lock's colour comes from a pawn graphic that does
            // not exist until the pawns are built; OnDraw is filled in further down.
            var go = Ui.Drawing("HomeLock" + pos, squaresRoot, layout.Positions[LudoBoardLayout.HomeColumnSquare(pos, 2)], new Vector2(layout.Cell * 1.1f, layout.Cell * 1.1f), null);
            go.SetActive(false);
            locks[pos] = go;
        }

        var controllerObject = new GameObject("LudoController", root);
        controllerObject.Rect.SizeDelta = Vector2.Zero;
        var controller = controllerObject.AddComponent<LudoGameController>();
        controllerObject.AddComponent<BoardKeyboard>().controller = controller;

        var dice = new GameDiceController[4];
        for (var pos = 0; pos < 4; pos++)
            dice[pos] = BuildDice(root, pos, DefaultDicePosition(pos, boardSize), controller);

        // Has the same size and scale as the squares' container, so a pawn's position and a
        // square's position are in the same coordinates and can be used for each other.
        var pieces = new GameObject("Pieces", root);
        pieces.Rect.SizeDelta = unitsSize;
        pieces.Rect.LocalScale = unitScale;
        var pawns = new LudoPawnController[4][];
        var tops = new Graphic[4][];
        var multiples = new Graphic[4][];
        for (var pos = 0; pos < 4; pos++)
        {
            pawns[pos] = new LudoPawnController[4];
            tops[pos] = new Graphic[4];
            multiples[pos] = new Graphic[4];
            // The four pawns of a position share this one array, and an id found in several paths
            // gives the same square object. That sharing lets a square's pawn list hold pawns of
            // different seats.
            var path = layout.Paths[pos].Select(id => squares[id]).ToArray();
            for (var j = 0; j < 4; j++)
            {
                var pawn = BuildPawn(pieces, pos, j, layout.YardSpots[pos][j], path, dice[pos], controller, out var top, out var multiple);
                pawns[pos][j] = pawn;
                tops[pos][j] = top;
                multiples[pos][j] = multiple;
            }
        }

        var badges = new GameObject("CrowdBadges", root);
        badges.Rect.SizeDelta = unitsSize;
        badges.Rect.LocalScale = unitScale;
        var badgeArt = badges.AddComponent<CrowdBadges>();
        badgeArt.Squares = squares;
        badgeArt.Cell = layout.Cell;

        // A lock wears its position's colour, which follows the colour the player chose.
        for (var pos = 0; pos < 4; pos++)
        {
            // Declared inside the loop so each lambda keeps its own graphic; capturing pos instead
            // would leave every lambda with its final value, 4. The colour is read when the lock
            // is drawn, so a later tint shows without rewiring.
            var tint = tops[pos][0];
            locks[pos].GetComponent<CustomGraphic>()!.OnDraw = (p, r) => BoardArt.DrawLock(p, r, tint.Color);
        }

        controller.dice = [dice[0], dice[1], dice[2], dice[3]];
        controller.Pawns1 = pawns[0];
        controller.Pawns2 = pawns[1];
        controller.Pawns3 = pawns[2];
        controller.Pawns4 = pawns[3];

        // Makes 16 names for four yards: positionImages1, positionImages2_1, positionImages3_1 and
        // positionImages4_1 all refer to the same array, so a change to its contents would show
        // under every one of those names.
        var sets = new Dictionary<string, Vector2[]>(StringComparer.Ordinal);
        for (var k = 1; k <= 4; k++)
        {
            sets["positionImages" + k] = layout.YardSpots[k - 1];
            for (var choice = 2; choice <= 4; choice++)
                sets[$"positionImages{choice}_{k}"] = layout.YardSpots[k - 1];
        }

        return new LudoBoard
        {
            Root = root,
            ludoBoard = picture,
            Controller = controller,
            Layout = layout,
            Squares = squares,
            PlayersPawns = pawns,
            PlayersDices = dice,
            HomeLockObjects = locks,
            playersPawnsColors = tops,
            playersPawnsMultiple = multiples,
            YardSpotSets = sets,
        };
    }

    private static LudoPawnController BuildPawn(GameObject parent, int pos, int j, Vector2 spot, LudoPathObjectController[] path, GameDiceController dice, LudoGameController controller, out Graphic top, out Graphic multiple)
    {
        var go = new GameObject($"Pawn{pos}_{j}", parent);
        go.Rect.AnchoredPosition = spot;
        go.Rect.SizeDelta = new Vector2(PawnSize, PawnSize);
        // The transparent image gives the pawn's root something to hit, as the visible graphics
        // below have RaycastTarget switched off.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = go.AddComponent<Button>();
        button.FadeWhenDisabled = false;

        var ring = new GameObject("highlight", go);
        ring.Rect.SizeDelta = new Vector2(PawnSize * 1.5f, PawnSize * 1.5f);
        // Position 0's pawns get digits 1 to 4, matching the keys BoardKeyboard maps to Pawns1;
        // the other positions get 0. Changing one mapping without the other would make the ring
        // show the wrong key.
        ring.AddComponent<HighlightRing>().Key = pos == 0 ? j + 1 : 0;
        ring.SetActive(false);

        var single = new GameObject("pawnTop", go);
        single.Rect.SizeDelta = new Vector2(PawnSize, PawnSize);
        var singleGraphic = single.AddComponent<PawnGraphic>();
        singleGraphic.Color = Palette.Cycle[pos];
        singleGraphic.RaycastTarget = false;

        var joined = new GameObject("pawnTopMultiple", go);
        joined.Rect.SizeDelta = new Vector2(PawnSize, PawnSize);
        var joinedGraphic = joined.AddComponent<PawnGraphic>();
        joinedGraphic.Joined = true;
        joinedGraphic.Color = Palette.Cycle[pos];
        joinedGraphic.RaycastTarget = false;
        joined.SetActive(false);

        var pawn = go.AddComponent<LudoPawnController>();
        pawn.index = j;
        pawn.path = path;
        pawn.dice = dice;
        pawn.ludoController = controller;
        pawn.highlight = ring;
        pawn.pawnTop = single;
        pawn.pawnTopMultiple = joined;
        pawn.button = button;
        pawn.killedPawnSound = AudioSource.Attach(go, "killed", LudoSounds.Capture);
        pawn.inHomeSound = AudioSource.Attach(go, "home", LudoSounds.Home);
        pawn.sound = LudoSounds.Steps.Select((clip, i) => AudioSource.Attach(go, "step" + i, clip, 0.35f)).ToArray();
        top = singleGraphic;
        multiple = joinedGraphic;
        return pawn;
    }


    private static GameDiceController BuildDice(GameObject parent, int pos, Vector2 at, LudoGameController controller)
    {
        var faces = BoardArt.DiceFaces();
        var go = new GameObject("Dice" + pos, parent);
        go.Rect.AnchoredPosition = at;
        go.Rect.SizeDelta = new Vector2(DiceSize, DiceSize);
        var body = go.AddComponent<CustomGraphic>();
        body.OnDraw = (p, r) => BoardArt.DrawDiceBody(p, r);
        var button = go.AddComponent<Button>();
        button.FadeWhenDisabled = false;

        var face = new GameObject("diceValue", go);
        face.Rect.SizeDelta = new Vector2(DiceSize, DiceSize);
        var faceImage = face.AddComponent<Image>();
        // Faces are stored by value minus one, so index 5 shows a six until the first roll
        // replaces it.
        faceImage.Sprite = faces[5];
        faceImage.RaycastTarget = false;

        // Shared by the drawing lambda and the animation's Sample: Sample picks the face and the
        // next draw shows it. The rolled value is kept apart, in the dice's steps.
        var shownFace = 1;
        var rolling = Ui.Drawing("diceAnim", go, Vector2.Zero, new Vector2(DiceSize, DiceSize), (p, r) =>
        {
            BoardArt.DrawDiceBody(p, r);
            BoardArt.DrawPips(p, r, shownFace, Palette.Ink);
        });
        var animator = rolling.AddComponent<Animator>();
        var ender = rolling.AddComponent<DiceController2>();
        var state = animator.AddState(GameDiceController.RollStateName, 0.6f);
        // The tumble is cosmetic: faces come from the animation time, never from the game's random source.
        state.Sample = t =>
        {
            // A swing that fades as t nears 1, added to one and a half turns. At t = 0.5 the swing
            // is -14 and the turn 270, giving 256 degrees.
            rolling.Rect.Rotation = MathF.Sin(t * MathF.PI * 3f) * 28f * (1 - t) + t * 360f * 1.5f;
            var bounce = 1f + 0.25f * MathF.Abs(MathF.Sin(t * MathF.PI * 3f)) * (1 - t);
            rolling.Rect.LocalScale = new Vector2(bounce, bounce);
            // Cycles through 1 to 6, offset by position so that neighbouring dice differ: at t =
            // 0, positions 0 and 2 show 1 while positions 1 and 3 show 4. At t = 0.5, position 0
            // has 8 % 6 = 2 and shows 3.
            shownFace = 1 + (int)(t * 17 + pos * 3) % 6;
        };
        // Reaches SetDiceValue through mainDice. That shows the rolled face and hides this object,
        // or plays the state again while the runner's value is still awaited, so without this
        // event a roll would never lead to move selection.
        state.AddEvent(0.6f, ender.FinishAnim);
        rolling.SetActive(false);

        var shade = new GameObject("notInteractable", go);
        shade.Rect.SizeDelta = new Vector2(DiceSize + 4, DiceSize + 4);
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.Shape = ImageShape.RoundedRect;
        shadeImage.CornerRadius = DiceSize * 0.22f;
        shadeImage.Color = new Color(20, 24, 60, 110);
        shadeImage.RaycastTarget = false;

        var arrow = Ui.Drawing("arrow", go, new Vector2(0, -DiceSize * 0.95f), new Vector2(30, 26), (p, r) =>
        {
            // Moves the arrow up to 4 pixels either way from its place, driven by the runtime's
            // clock, so it needs no animator.
            var bob = MathF.Sin((float)go.Runtime.Time * 6f) * 4f;
            var c = r.Center + new Vector2(0, bob);
            p.FillPolygon([c + new Vector2(-r.Width / 2, -r.Height / 2), c + new Vector2(r.Width / 2, -r.Height / 2), c + new Vector2(0, r.Height / 2)], Palette.Gold);
            p.Line(c + new Vector2(-r.Width / 2, -r.Height / 2), c + new Vector2(0, r.Height / 2), 2, Palette.Gold.Darker(0.3f));
            p.Line(c + new Vector2(r.Width / 2, -r.Height / 2), c + new Vector2(0, r.Height / 2), 2, Palette.Gold.Darker(0.3f));
        });
        arrow.SetActive(false);

        var dice = go.AddComponent<GameDiceController>();
        dice.diceValueSprites = faces;
        dice.diceValueObject = faceImage;
        dice.diceAnim = rolling;
        dice.arrowObject = arrow;
        dice.notInteractable = shade;
        dice.button = button;
        // Only position 0 passes RollDice's first check; a tap on another position's dice returns
        // there without rolling.
        dice.isMyDice = pos == 0;
        // Set here so that the dice's Start keeps this controller and does not search the scene
        // for one.
        dice.controller = controller;
        dice.LudoController = controller.GameObject;
        dice.rollSound = AudioSource.Attach(go, "roll", LudoSounds.Roll);
        // Closes the loop between the two components: the ender had to exist for the animation
        // event before the dice component was added.
        ender.mainDice = dice;
        return dice;
    }
}

/// <summary>Applies the chosen colour to the board: tints, the picture's turn and the yard spots.</summary>
public static class BoardColors
{
    /// <summary>
    /// The four colours of positions 0..3 and the picture's angle for a choice, or null when the
    /// text names none of the four (then nothing changes).
    /// </summary>
    public static (Color[] Colors, float Angle, string[] SpotSets)? ForChoice(string? selectedColor, Color blue, Color yellow, Color green, Color red)
    {
        // The match is exact and case-sensitive. Each choice starts the same cycle of blue,
        // yellow, green, red at the chosen colour, so position 0 wears it: yellow gives yellow,
        // green, red, blue. The angle has to agree with that shift, or the picture's yards would
        // not match the pawns standing on them.
        if (selectedColor == "yellow")
            return ([yellow, green, red, blue], 90f, ["positionImages2_1", "positionImages2_2", "positionImages2_3", "positionImages2_4"]);
        if (selectedColor == "blue")
            return ([blue, yellow, green, red], 0f, ["positionImages1", "positionImages2", "positionImages3", "positionImages4"]);
        if (selectedColor == "red")
            return ([red, blue, yellow, green], -90f, ["positionImages3_1", "positionImages3_2", "positionImages3_3", "positionImages3_4"]);
        if (selectedColor == "green")
            return ([green, red, blue, yellow], -180f, ["positionImages4_1", "positionImages4_2", "positionImages4_3", "positionImages4_4"]);
        // Reached for null and for any other spelling, such as "Yellow", so callers must handle a
        // missing result before reading the colours.
        return null;
    }

    /// <summary>
    /// The picture's rotation on screen for a board angle. Angles are counter-clockwise as a player
    /// sees them; the engine's y axis points down, so its rotations run the other way.
    /// </summary>
    public static float ScreenRotation(float boardAngle) => boardAngle == 0 ? 0 : -boardAngle;
}
