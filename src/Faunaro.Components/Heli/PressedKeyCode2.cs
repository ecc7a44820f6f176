// The suffixed name of the helicopter's key actions: the same enum as PressedKeyCode under a second name, so the
// two can never drift apart.
global using PressedKeyCode2 = Faunaro.Heli.PressedKeyCode;
