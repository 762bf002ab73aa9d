// Pictures in game code are the engine's sprites; the short name keeps the game's declarations as they read.
global using Sprite = Qdm.Platform.Engine.Drawing.Sprite;
