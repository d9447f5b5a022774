// One global using per game namespace (each folder is a namespace), so call sites keep plain type
// names. The projects that use the game compile this same file; a new folder adds its line here.
global using Cadence.Game.Browser;
global using Cadence.Game.Browser.Tabbed;
global using Cadence.Game.Content;
global using Cadence.Game.Content.Sdk;
global using Cadence.Game.Core;
global using Cadence.Game.Core.Records;
global using Cadence.Game.Menus;
global using Cadence.Game.Menus.Tabbed;
global using Cadence.Game.Online;
global using Cadence.Game.Online.Import;
global using Cadence.Game.Online.Leaderboards;
global using Cadence.Game.PlatformServices;
global using Cadence.Game.PlatformServices.Bridge;
global using Cadence.Game.PlatformServices.Firebase;
global using Cadence.Game.Play;
global using Cadence.Game.Play.Audio;
global using Cadence.Game.Play.Movers;
global using Cadence.Game.Play.Props;
global using Cadence.Game.Play.Scenery;
global using Cadence.Game.Play.Themes;
global using Cadence.Game.Play.View;
global using Cadence.Game.Services;
global using Cadence.Game.Services.DevPanel;
