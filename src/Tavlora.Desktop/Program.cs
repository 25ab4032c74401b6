using Tavlora.Desktop;
using Tavlora.Desktop.Showcase;

// The engine showcase stands in until the game's scenes are registered here.
return DesktopApp.Run(args, ShowcaseScene.Register);
