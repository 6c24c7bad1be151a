-- The resources' own idea of their version; the update archive brings a newer copy of this file.
return {
  text = "v1.0.0.1",
}
