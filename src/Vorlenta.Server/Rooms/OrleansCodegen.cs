using Vorlenta.Protocol.Rooms;

// The room messages are declared in the protocol assembly, which carries only the attributes.
[assembly: GenerateCodeForDeclaringAssembly(typeof(RoomMessage))]
