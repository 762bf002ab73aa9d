// The engine's sprite type is not there yet; game code names pictures "Sprite" through this alias so that
// pointing it at the engine's type later changes no declaration.
global using Sprite = System.Object;
